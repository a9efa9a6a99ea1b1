using System.Diagnostics;

namespace Kavdun.Leaderboard.Tests;

/// <summary>A test that needs a program the machine may lack: skipped, saying which package brings it, when the
/// program is not installed at all.</summary>
public sealed class NeedsProgramFactAttribute : FactAttribute
{
    public NeedsProgramFactAttribute(string program, string package)
    {
        if (Tools.Find(program) == null) Skip = $"{program} is not installed (apt-get install {package})";
    }
}

/// <summary>What deploy/ hands an operator, checked by the tools that will read it.</summary>
[Trait("Category", "Deploy")]
public sealed class DeployTests
{
    private static readonly string Deploy = Path.Combine(RepositoryRoot(), "deploy");

    [NeedsProgramFact("systemd-analyze", "systemd")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_units_verify_without_a_word_from_systemd_and_the_service_is_rated_OK_for_exposure()
    {
        using var folder = new TempFolder();
        // the units name the published service's path; a stand-in executable there, so that the check is of the units
        string opt = Directory.CreateDirectory(Path.Combine(folder.Path, "opt")).FullName;
        string stand = Path.Combine(opt, "Kavdun.Leaderboard.Server");
        File.WriteAllText(stand, "#!/bin/sh\n");
        File.SetUnixFileMode(stand, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        string[] units = ["kavdun-leaderboard@.service", "kavdun-leaderboard-backup.service", "kavdun-leaderboard-backup.timer"];
        foreach (var unit in units)
            File.WriteAllText(Path.Combine(folder.Path, unit),
                File.ReadAllText(Path.Combine(Deploy, unit)).Replace("/opt/kavdun-leaderboard/", opt + "/"));

        // an instance of the template, as systemctl would start it
        string[] verified = ["kavdun-leaderboard@5080.service", "kavdun-leaderboard-backup.service", "kavdun-leaderboard-backup.timer"];
        var (code, said) = Run(folder.Path, "systemd-analyze", ["verify", "--man=no", .. verified.Select(u => "./" + u)]);
        // systemd skips a setting it cannot read with a warning and still exits 0: a clean check says nothing at all
        Assert.True(code == 0 && said.Length == 0, $"systemd-analyze verify: exit {code}\n{said}");

        foreach (var unit in verified.Where(u => u.EndsWith(".service", StringComparison.Ordinal)))
        {
            // 2.0 of 10 is the top of "OK": above it a protection has gone missing
            (code, said) = Run(folder.Path, "systemd-analyze", ["security", "--offline=true", "--threshold=20", "./" + unit]);
            Assert.True(code == 0, $"systemd-analyze security {unit}: exit {code}\n{said}");
            foreach (string kept in (string[])["ProtectSystem=", "NoNewPrivileges=", "PrivateTmp=", "ProtectHome=", "CapabilityBoundingSet=~CAP_SYS_ADMIN", "User=/DynamicUser="])
                Assert.Contains(said.Split('\n'), line => line.StartsWith("✓ " + kept, StringComparison.Ordinal));
        }
    }

    [NeedsProgramFact("nginx", "nginx")]
    public void The_nginx_site_passes_nginx_own_check()
    {
        using var folder = new TempFolder();
        string dir = folder.Path;
        var (code, said) = Run(dir, "openssl", ["req", "-x509", "-newkey", "rsa:2048", "-nodes", "-keyout", "key.pem", "-out", "cert.pem", "-days", "1", "-subj", "/CN=localhost"]);
        Assert.True(code == 0, said);
        // the site as shipped, but for the certificate, which a real machine has from its authority
        File.WriteAllText(Path.Combine(dir, "site.conf"), File.ReadAllText(Path.Combine(Deploy, "nginx-kavdun-leaderboard.conf"))
            .Replace("/etc/letsencrypt/live/leaderboard.example.org/fullchain.pem", Path.Combine(dir, "cert.pem"))
            .Replace("/etc/letsencrypt/live/leaderboard.example.org/privkey.pem", Path.Combine(dir, "key.pem")));
        // what Debian's nginx.conf gives a site, with every file nginx writes kept in the folder
        File.WriteAllText(Path.Combine(dir, "nginx.conf"), $$"""
            pid {{dir}}/nginx.pid;
            error_log stderr;
            events {}
            http {
                access_log off;
                client_body_temp_path {{dir}}/body;
                proxy_temp_path {{dir}}/proxy;
                fastcgi_temp_path {{dir}}/fastcgi;
                uwsgi_temp_path {{dir}}/uwsgi;
                scgi_temp_path {{dir}}/scgi;
                include {{dir}}/site.conf;
            }
            """);
        (code, said) = Run(dir, "nginx", ["-t", "-q", "-p", dir, "-c", Path.Combine(dir, "nginx.conf"), "-e", "stderr"]);
        Assert.True(code == 0 && !said.Contains("[warn]"), $"nginx -t: exit {code}\n{said}");
    }

    private static (int Code, string Output) Run(string folder, string program, string[] args)
    {
        var start = new ProcessStartInfo(Tools.Find(program) ?? program)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        // plain text, no pager, no colours
        start.Environment["SYSTEMD_COLORS"] = "0";
        start.Environment["SYSTEMD_PAGER"] = "";
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException($"{program} did not finish"); }
        return (p.ExitCode, (output.Result + errors.Result).Trim());
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kavdun.sln"))) return dir.FullName;
        throw new InvalidOperationException("the tests do not run from within the repository");
    }
}

/*
 * Runs a store backup command if the arguments name one, otherwise starts the leaderboard server,
 * and exits 0 after help or a completed run, 2 on invalid settings.
 */
using Kavdun.Leaderboard.Server;

// Comes first, so a backup command's arguments never reach the settings parser.
if (StoreBackup.Find(args) is { } command)
    return command.Run(Environment.GetEnvironmentVariable, Console.Out, Console.Error);

switch (ServerSettings.Parse(args, Environment.GetEnvironmentVariable))
{
    case ServerSettings.ShowHelp:
        Console.Out.Write(ServerSettings.HelpText());
        Console.Out.Write(StoreBackup.HelpText);
        return 0;
    case ServerSettings.Invalid bad:
        Console.Error.WriteLine(bad.Message);
        return 2;
    case ServerSettings.Run run:
        await using (var app = await LeaderboardServer.CreateAsync(run.Settings))
        {
            // Sorted because a set promises no order.
            Console.Error.WriteLine($"kavdun-leaderboard: store {Kavdun.Leaderboard.RedisAddress.Redact(run.Settings.Store)}, leaderboards {string.Join(",", run.Settings.Leaderboards.Order())}");
            await app.RunAsync();
        }
        return 0;
    default:
        return 1;
}

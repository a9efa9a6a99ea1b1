using System.CommandLine;
using System.CommandLine.Parsing;

namespace Kavdun.CommandLine;

/// <summary>
/// The command line of the game and of the ranking service, read the same way: each flag as <c>--name value</c> or
/// <c>--name=value</c>, a switch alone or as <c>--name=false</c>, a flag given twice taking its last value, and
/// <c>--help</c> (also <c>-h</c>, <c>-?</c>). Tells what was given in the order it was given; what a value means,
/// and whether it will do, is for the program to say.
/// </summary>
internal static class FlagReader
{
    /// <param name="ValueName">what the value looks like in the help; null for a switch</param>
    public sealed record Flag(string Name, string? ValueName)
    {
        public bool IsSwitch => ValueName == null;
    }

    public abstract record Item;
    /// <param name="Text">the value as given; "true" for a switch given alone</param>
    public sealed record Value(Flag Flag, string Text) : Item;
    public sealed record HelpAsked : Item;
    public sealed record VersionAsked : Item;
    public sealed record Missing(Flag Flag) : Item;
    /// <param name="Name">the flag as given, without any value after "="</param>
    public sealed record Unknown(string Name) : Item;

    /// <param name="version">whether <c>--version</c> is one of the program's flags</param>
    public static IEnumerable<Item> Read(IReadOnlyList<string> args, IReadOnlyList<Flag> flags, bool version = false)
    {
        // the command is the program's own flags and nothing else: none of the library's ready-made options or
        // directives, and no @file read in place of an argument
        var command = new RootCommand();
        command.Options.Clear();
        command.Directives.Clear();
        var help = new Option<bool>("--help", "-h", "-?") { Arity = ArgumentArity.Zero };
        command.Options.Add(help);
        var versionOption = new Option<bool>("--version") { Arity = ArgumentArity.Zero };
        if (version) command.Options.Add(versionOption);
        var options = new Dictionary<Option, Flag>();
        foreach (var flag in flags)
        {
            // every occurrence may take one value: a switch may be given one too, and a flag may come again
            var option = new Option<string[]>(flag.Name) { Arity = ArgumentArity.ZeroOrMore, AllowMultipleArgumentsPerToken = false };
            options.Add(option, flag);
            command.Options.Add(option);
        }
        var parsed = command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null, EnablePosixBundling = false });

        // which option each value given belongs to, so that the walk below can read them in order
        var owner = new Dictionary<Token, Flag>(ReferenceEqualityComparer.Instance);
        foreach (var (option, flag) in options)
            if (parsed.GetResult(option) is { } result)
                foreach (var token in result.Tokens) owner[token] = flag;

        // each argument gave one token, or two for a flag joined to its value: `at` follows the argument
        var tokens = parsed.Tokens;
        for (int i = 0, at = 0; i < tokens.Count; i++, at++)
        {
            var token = tokens[i];
            bool joined = at < args.Count && args[at] != token.Value;
            if (token.Type != TokenType.Option)
            {
                // a value is taken right after its flag, below: what is left here is no flag of this program
                yield return new Unknown(NameOf(token.Value));
                continue;
            }
            if (token.Value == "--version" && version) { yield return new VersionAsked(); continue; }
            if (token.Value is "--help" or "-h" or "-?") { yield return new HelpAsked(); continue; }
            var given = options.Values.First(f => f.Name == token.Value);
            // an unknown flag after one wanting a value is a mistake, not the value: --store --port 80 stores nowhere
            if (i + 1 < tokens.Count && owner.TryGetValue(tokens[i + 1], out var of) && of == given
                && !tokens[i + 1].Value.StartsWith("--", StringComparison.Ordinal)
                // a switch takes a value only after "=": in --fullscreen false, false is no flag of this program
                && (!given.IsSwitch || joined))
            {
                yield return new Value(given, tokens[++i].Value);
                if (!joined) at++;
            }
            else if (given.IsSwitch)
                yield return new Value(given, "true");
            else
                yield return new Missing(given);
        }
    }

    private static string NameOf(string arg)
    {
        int eq = arg.IndexOf('=');
        return arg.StartsWith("--", StringComparison.Ordinal) && eq > 2 ? arg[..eq] : arg;
    }
}

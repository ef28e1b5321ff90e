using System.CommandLine;
using System.CommandLine.Parsing;

namespace Velkorn.CommandLine;

/// <summary>
/// How our programs read their command lines (the game, the server's verbs, the balance
/// simulator): the parser's own conveniences off, and the faults it leaves found in one way, so
/// each program only words them.
/// </summary>
internal static class CommandLineReading
{
    // No response files ("@file" would read the file system) and no bundled short options.
    private static readonly ParserConfiguration Reading = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>Reads the arguments after the command's name.</summary>
    public static ParseResult Parse(Command command, IReadOnlyList<string> args) =>
        // The command's own name goes first: the parser takes a first argument equal to it for
        // the command itself and would drop it unseen.
        command.Parse([command.Name, .. args], Reading);

    /// <summary>The first argument no option or argument took ("--" and "[name]" included), or null.</summary>
    public static string? Stray(ParseResult result) =>
        result.Tokens.FirstOrDefault(t => t.Type is TokenType.DoubleDash or TokenType.Directive)?.Value
        ?? result.UnmatchedTokens.FirstOrDefault();

    /// <summary>An option given more than once in the command that was read, or null.</summary>
    public static Option? Repeated(ParseResult result) =>
        result.CommandResult.Command.Options.FirstOrDefault(o => result.GetResult(o) is { IdentifierTokenCount: > 1 });

    /// <summary>
    /// A flag written with a value ("--dev=yes" or "--dev:yes"), or null: the parser takes it for
    /// the flag and a stray "yes", which would be named instead of the flag.
    /// </summary>
    public static Option? FlagWithValue(IEnumerable<string> args, IEnumerable<Option<bool>> flags) =>
        args.Select(arg => flags.FirstOrDefault(flag => flag.Aliases.Prepend(flag.Name).Any(name =>
                arg.StartsWith(name + "=", StringComparison.Ordinal) || arg.StartsWith(name + ":", StringComparison.Ordinal))))
            .FirstOrDefault(flag => flag != null);

    /// <summary>The text of an option's value, or null when it is left out (the next option is not taken as it).</summary>
    public static string? ValueText(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        return text.Length == 0 || text.StartsWith("--", StringComparison.Ordinal) ? null : text;
    }

    /// <summary>An option with one text value; a left-out value is the error <paramref name="missing"/> words.</summary>
    public static Option<string?> Valued(string name, string missing) =>
        new(name)
        {
            // Zero or one, so that a missing value is ours to report.
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = result =>
            {
                if (ValueText(result) is { } text) return text;
                result.AddError(missing);
                return null;
            },
        };
}

using System.CommandLine;
using System.CommandLine.Parsing;

namespace Velkorn.Server;

/// <summary>How the server's verbs ("giftcode ...", "backup PATH") read their command lines.</summary>
internal static class VerbLine
{
    // No response files ("@file" would be read as more arguments) and no bundled short options.
    private static readonly ParserConfiguration Reading = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>Reads the arguments after the verb's name.</summary>
    public static ParseResult Parse(Command verb, IReadOnlyList<string> args) =>
        // The verb's own name goes first: the parser takes a first argument equal to it for the
        // verb itself and would drop it unseen.
        verb.Parse([verb.Name, .. args], Reading);

    /// <summary>The first argument no option or argument took ("--" and "[name]" included), or null.</summary>
    public static string? Stray(ParseResult result) =>
        result.Tokens.FirstOrDefault(t => t.Type is TokenType.DoubleDash or TokenType.Directive)?.Value
        ?? result.UnmatchedTokens.FirstOrDefault();

    /// <summary>An option given more than once in the command that was read, or null.</summary>
    public static Option? Repeated(ParseResult result) =>
        result.CommandResult.Command.Options.FirstOrDefault(o => result.GetResult(o) is { IdentifierTokenCount: > 1 });

    /// <summary>An option with one value, refused when left out (the next option is not taken as it).</summary>
    public static Option<string?> Valued(string name) =>
        new(name)
        {
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = result =>
            {
                var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                if (text.Length > 0 && !text.StartsWith("--", StringComparison.Ordinal)) return text;
                result.AddError($"Option '{name}' needs a value.");
                return null;
            },
        };
}

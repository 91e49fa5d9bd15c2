using System.CommandLine;
using System.CommandLine.Parsing;

namespace GearSort.CommandLineKit;

/// <summary>
/// What the designers' tool and the game share on their command lines, on System.CommandLine: options whose
/// values are read by our own functions (so a fault reads as we word it), one error line with status 2,
/// the generated --help, and completion through the [suggest] directive.
/// </summary>
public static class Args
{
    /// <summary>The parser's settings: no response files (a value may start with @), no bundled short flags.</summary>
    public static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    // How a command words an option given without its value. Commands are made afresh for each command line,
    // on any thread, so the table is a thread-safe one that forgets them with the command.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Command, Func<string, string>> missingValue = new();

    public static void WordMissingValue(Command command, Func<string, string> word) => missingValue.AddOrUpdate(command, word);

    /// <summary>
    /// An option whose value <paramref name="read"/> turns from text; whatever it throws becomes the error line.
    /// </summary>
    public static Option<T> Option<T>(string name, string helpName, string description, Func<string, T> read, params string[] aliases)
    {
        var o = new Option<T>(name, aliases) { Description = description, HelpName = helpName };
        o.CustomParser = r =>
        {
            if (r.Tokens.Count != 1) return default;
            try { return read(r.Tokens[0].Value); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                r.AddError(e.Message);
                return default;
            }
        };
        return o;
    }

    public static Option<bool> Flag(string name, string description, params string[] aliases) =>
        new(name, aliases) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>The first fault of a parse in one line, worded as the command words it; null when there is none.</summary>
    public static string Fault(ParseResult r)
    {
        if (r.Errors.Count == 0) return null;
        var command = r.CommandResult.Command;
        if (r.UnmatchedTokens.Count > 0)
        {
            var t = r.UnmatchedTokens[0];
            if (command is RootCommand && command.Subcommands.Count > 0 && !t.StartsWith('-')) return $"unknown command \"{t}\" (try --help)";
            return t.StartsWith('-') ? $"unknown option {Quote(t)} (try --help)" : $"unexpected argument {Quote(t)} (try --help)";
        }
        var e = r.Errors[0];
        var option = e.SymbolResult as OptionResult ?? (e.SymbolResult as ArgumentResult)?.Parent as OptionResult;
        if (option != null)
        {
            string name = option.Option.Name;
            if (option.Tokens.Count == 0)
                return missingValue.TryGetValue(command, out var word) ? word(name) : $"{name} needs a value";
            if (option.Tokens.Count > 1 && !option.Option.AllowMultipleArgumentsPerToken && option.Option.Arity.MaximumNumberOfValues == 1)
                return $"{name} is given more than once";
        }
        if (command is RootCommand && command.Subcommands.Count > 0 && command.Action == null)
            return "give a command (try --help)";
        return OneLine(e.Message);
    }

    /// <summary>A value as an error line may show it: quoted, on one line, not too long.</summary>
    public static string Quote(string v)
    {
        var clean = new string((v ?? "").Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return "\"" + (clean.Length > 40 ? clean[..40] + "..." : clean) + "\"";
    }

    /// <summary>Whether text is a whole number in digits (with a sign), however large: one that does not fit is out of range, not "not a number".</summary>
    public static bool IsWhole(string s)
    {
        var t = (s ?? "").AsSpan();
        if (t.Length > 0 && (t[0] == '-' || t[0] == '+')) t = t[1..];
        if (t.Length == 0) return false;
        foreach (char c in t) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// Text from a file or a user made safe to print on a terminal: control characters (escape sequences, bells,
    /// line breaks) are shown as \xNN or \uNNNN, and the text is cut at <paramref name="max"/> characters.
    /// </summary>
    public static string Printable(string s, int max = 200)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in s ?? "")
        {
            if (sb.Length >= max) { sb.Append("..."); break; }
            if (c < 0x20 || c == 0x7F) sb.Append("\\x").Append(((int)c).ToString("x2"));
            else if (char.IsControl(c) || c is '\u2028' or '\u2029' || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
                sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    static string OneLine(string s) => string.Join(" ", (s ?? "").Split('\n', '\r')).Trim();

    /// <summary>The names of the command and its parents, as an error line starts: "gearsort-cli simulate".</summary>
    public static string Path(ParseResult r, string program)
    {
        var names = new List<string>();
        for (var c = r.CommandResult; c != null; c = c.Parent as CommandResult)
            if (c.Command is not RootCommand) names.Insert(0, c.Command.Name);
        return names.Count == 0 ? program : program + " " + string.Join(" ", names);
    }

    /// <summary>The generated help of a command, as text.</summary>
    public static string Help(RootCommand root, params string[] path)
    {
        var sw = new StringWriter();
        root.Parse(path.Append("--help").ToArray(), Parsing).Invoke(new InvocationConfiguration { Output = sw, Error = sw });
        return sw.ToString();
    }

    /// <summary>A completion script for bash or zsh that asks the program itself through [suggest].</summary>
    public static string CompletionScript(string program, string shell)
    {
        string fn = "_" + new string(program.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
        string bash = $$"""
            # {{program}}: completion of commands and options (source this file, or put it in bash-completion's folder)
            {{fn}}() {
              local line="${COMP_LINE#* }"
              local point=$(( COMP_POINT - ${#COMP_LINE} + ${#line} ))
              [ "$point" -lt 0 ] && point=0
              local IFS=$'\n'
              COMPREPLY=( $(compgen -W "$({{program}} "[suggest:$point]" "$line" 2>/dev/null)" -- "${COMP_WORDS[COMP_CWORD]}") )
            }
            complete -o default -F {{fn}} {{program}}

            """;
        return shell switch
        {
            "bash" => bash,
            "zsh" => "autoload -U +X bashcompinit && bashcompinit\n" + bash,
            _ => null,
        };
    }
}

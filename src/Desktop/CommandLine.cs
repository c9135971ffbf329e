/*
 * Turns an argument list into calls on registered actions. Flag and Value both build an Option and
 * pass it to Add, which returns the parser so registrations can be chained. Parse then looks up
 * each argument by exact name and runs its action at once, in argument order. Register the options
 * before calling Parse or HelpText.
 */
using System.Text;

namespace Crawlsim.Desktop;

/// <summary>A command-line option was wrong; the message names the option and what was wrong.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

/// <summary>
/// A small option parser that other parts of the game extend: each option is registered with its
/// help text and what it does with its value. "--name value" and "--name=value" both work.
/// </summary>
public sealed class CommandLine
{
    private sealed record Option(string Name, string? ValueName, string Help, Action<string> Apply);

    private readonly List<Option> _options = new();

    public IEnumerable<string> Names => _options.Select(o => o.Name);

    /// <summary>
    /// A null ValueName is what marks a flag; Parse tests it, and the empty string it passes is
    /// ignored here.
    /// </summary>
    public CommandLine Flag(string name, string help, Action apply) => Add(new Option(name, null, help, _ => apply()));

    public CommandLine Value(string name, string valueName, string help, Action<string> apply) => Add(new Option(name, valueName, help, apply));

    private CommandLine Add(Option o)
    {
        if (!o.Name.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"option '{o.Name}' must start with --");
        // Registering a name again replaces the earlier option and moves it to the end of the
        // help.
        _options.RemoveAll(x => x.Name == o.Name);
        _options.Add(o);
        return this;
    }

    /// <summary>
    /// Actions run as arguments are read, so those before a bad argument have already taken effect
    /// when the exception is thrown.
    /// </summary>
    public void Parse(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string name = a;
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits at the first '=', so a value may contain more of them. "--seed=42" has eq 6
            // and gives "--seed" and "42"; "--=x" has eq 2, stays whole and is reported as
            // unknown.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = a[..eq]; inline = a[(eq + 1)..]; }
            var o = _options.Find(x => x.Name == name)
                ?? throw new CommandLineException($"unknown option '{a}' (--help lists the options)");
            if (o.ValueName == null)
            {
                if (inline != null) throw new CommandLineException($"option {o.Name} takes no value");
                o.Apply("");
                continue;
            }
            string value;
            // An inline value wins, even an empty one from "--name=". Otherwise the next argument
            // is consumed as it stands, even if it starts with "--".
            if (inline != null) value = inline;
            else if (i + 1 < args.Count) value = args[++i];
            else throw new CommandLineException($"option {o.Name} needs a value: {o.Name} {o.ValueName}");
            o.Apply(value);
        }
    }

    public string HelpText(string usage)
    {
        var sb = new StringBuilder();
        sb.AppendLine(usage).AppendLine().AppendLine("options:");
        // Widest left column plus a gap of 2: "--seed N" counts 6 + 1 + 1, giving 10. Max throws
        // when no option is registered.
        int width = _options.Max(o => o.Name.Length + (o.ValueName?.Length + 1 ?? 0)) + 2;
        foreach (var o in _options)
        {
            string left = o.ValueName == null ? o.Name : $"{o.Name} {o.ValueName}";
            sb.Append("  ").Append(left.PadRight(width)).AppendLine(o.Help);
        }
        return sb.ToString();
    }
}

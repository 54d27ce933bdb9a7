/*
 * Turns the text of a play script into a list of ScriptCommand. Parse splits the text into lines,
 * Tokenize cuts each line into words, and Check judges the command's name and arguments. The first
 * problem throws a ScriptError that carries file, line number and text, so no partial list is
 * returned. ScriptRunner indexes and parses arguments without repeating these checks, so a new or
 * changed command must be kept in step in both places.
 */
using System.Globalization;
using System.Text;

namespace MurmurManor.Engine.Automation;

/// <summary>
/// Reads play scripts: one command a line, '#' starts a comment, arguments with spaces in double quotes.
/// Every line is checked before the game starts, so a bad line stops the run at once.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Matching is case-sensitive, so "escape" is refused; the error for a bad key prints this set.
    /// </summary>
    private static readonly HashSet<string> Keys = new(StringComparer.Ordinal)
    {
        "Escape", "Enter", "Space", "Tab", "Backspace", "Up", "Down", "Left", "Right", "F1", "F2", "F3", "F12",
    };

    public static List<ScriptCommand> Parse(string text, string fileName)
    {
        var result = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNo = i + 1;
            var words = Tokenize(lines[i], fileName, lineNo);
            // Blank and comment-only lines yield no command but still count, so reported numbers
            // match the file.
            if (words.Count == 0) continue;
            var cmd = new ScriptCommand(words[0], words.Skip(1).ToList(), lineNo, lines[i].Trim());
            var problem = Check(cmd);
            if (problem != null) throw new ScriptError($"{fileName}:{lineNo}: {problem}: {cmd.Text}");
            result.Add(cmd);
        }
        return result;
    }

    /// <summary>
    /// Quotes only switch whitespace and '#' handling off, so a"b c"d is the single word ab cd.
    /// There is no escape for a quote inside quotes. hasWord is tracked apart from the buffer so
    /// that "" still yields an empty argument.
    /// </summary>
    private static List<string> Tokenize(string line, string file, int lineNo)
    {
        var words = new List<string>();
        var sb = new StringBuilder();
        var inQuotes = false;
        var hasWord = false;
        foreach (var c in line)
        {
            if (inQuotes)
            {
                if (c == '"') inQuotes = false;
                else sb.Append(c);
                continue;
            }
            // Outside quotes this ends the line even in mid-word: tap Door#2 reads the path Door,
            // while tap "Door#2" keeps the sibling number.
            if (c == '#') break;
            if (c == '"')
            {
                inQuotes = true;
                hasWord = true;
                continue;
            }
            if (char.IsWhiteSpace(c))
            {
                if (hasWord) words.Add(sb.ToString());
                sb.Clear();
                hasWord = false;
                continue;
            }
            sb.Append(c);
            hasWord = true;
        }
        if (inQuotes) throw new ScriptError($"{file}:{lineNo}: unclosed quote: {line.Trim()}");
        if (hasWord) words.Add(sb.ToString());
        return words;
    }

    /// <summary>
    /// Accepts finite numbers in invariant notation: 1.5 and 1e3 pass, 1,5 does not.
    /// </summary>
    private static bool IsNumber(string s, bool allowNegative = true)
        => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && !double.IsNaN(v) && !double.IsInfinity(v) && (allowNegative || v >= 0);

    /// <summary>
    /// Returns null for a valid command, otherwise the problem text that Parse places between the
    /// location and the line.
    /// </summary>
    private static string? Check(ScriptCommand c)
    {
        var n = c.Args.Count;
        switch (c.Name)
        {
            case "wait":
                return n == 1 && IsNumber(c.Args[0], false) ? null : "wait needs one number of seconds (0 or more)";
            case "wait-until":
                if (n == 0) return "wait-until needs a trace kind";
                for (var i = 1; i < n; i++)
                {
                    if (c.Args[i] == "timeout")
                    {
                        // The keyword has to be next to last: in "wait-until door state=open
                        // timeout 5" there are four arguments and timeout sits at index 2.
                        if (i != n - 2 || !IsNumber(c.Args[n - 1], false)) return "timeout must be last, with a number of seconds";
                        break;
                    }
                    if (!c.Args[i].Contains('=') || c.Args[i].StartsWith('=')) return $"'{c.Args[i]}' is not field=value";
                }
                return null;
            case "tap":
                return n == 1 ? PathProblem(c.Args[0]) : "tap needs one object path";
            case "drag":
                return n == 3 && IsNumber(c.Args[1]) && IsNumber(c.Args[2]) ? PathProblem(c.Args[0]) : "drag needs an object path and two numbers DX DY";
            case "scroll":
                return n == 2 && IsNumber(c.Args[1]) ? PathProblem(c.Args[0]) : "scroll needs an object path and a number DY";
            case "key":
                return n == 1 && Keys.Contains(c.Args[0]) ? null : $"key needs one key name ({string.Join(", ", Keys)})";
            case "pause":
            case "resume":
            case "quit":
                return n == 0 ? null : $"{c.Name} takes no arguments";
            case "network":
                return n == 1 && c.Args[0] is "on" or "off" ? null : "network needs on or off";
            case "set":
                if (n == 1 && c.Args[0].Contains('=') && !c.Args[0].StartsWith('=')) return null;
                if (n == 2 && c.Args[0] == "window.size" && TryParseSize(c.Args[1], out _, out _)) return null;
                return "set needs key=value (or window.size WIDTHxHEIGHT)";
            case "screenshot":
                return n == 1 ? null : "screenshot needs one file name";
            default:
                return $"unknown command '{c.Name}'";
        }
    }

    /// <summary>
    /// Only the syntax is checked here; whether the object exists is known when the command runs.
    /// </summary>
    private static string? PathProblem(string path)
        => ObjectPath.TryParse(path, out _, out var error) ? null : "bad object path: " + error;

    /// <summary>
    /// Takes digits only, without signs or spaces, and both sides must be above zero. "1280x720"
    /// gives 1280 and 720; "1280x720x2" fails on its three parts. After a failure the out values
    /// may be partly filled: "12xab" leaves width at 12.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width > 0 && height > 0;
    }
}

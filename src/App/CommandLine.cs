/*
 * Turns the argument array into one object in a single left-to-right pass, and works out the data
 * folder that applies by default. The parser only records what was asked: it opens no file, and
 * the properties have private setters, so they hold still once it returns. An option left out
 * keeps its type's default (false, 0 or null), and a bad argument ends the pass with an exception,
 * so no half-filled object gets out. The default folder is not filled in during parsing; DataDir
 * stays null unless given.
 */
using System.Globalization;

namespace MurmurManor.App;

/// <summary>The parsed command line.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public int Seed { get; private set; }
    /// <summary>
    /// Tells "--seed 0" from no seed at all, since Seed is 0 in both cases.
    /// </summary>
    public bool SeedGiven { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// A list and not a dictionary: a key given twice stays in twice, in command-line order.
    /// </summary>
    public List<KeyValuePair<string, string>> Sets { get; } = new();
    public string? ScriptFile { get; private set; }
    public string? TraceFile { get; private set; }
    public bool Help { get; private set; }
    /// <summary>"--notify ID": show that reminder and exit (what a reminder's timer runs).</summary>
    public int? NotifyId { get; private set; }
    /// <summary>"--opened-from-notification ID": this launch came from a click on that reminder.</summary>
    public int? OpenedFromNotification { get; private set; }

    /// <summary>
    /// Written by hand, apart from the switch in Parse, so a new option has to be added in both
    /// places.
    /// </summary>
    public const string Usage = """
        Usage: MurmurManor [options]
          --headless          no window and no sound card; fixed 1/60 s steps, as fast as the machine runs
          --seed N            seed of every random draw (default 0)
          --data-dir DIR      persistent data folder (preferences, downloads, queues, log)
          --set key=value     any setting, repeatable (see the README's settings table)
          --script FILE       play a script of commands (see the README); an object PATH there is
                              Root/Child from a scene root, Name#2 the second sibling of that name,
                              A//B the first B at any depth under A (active ones first)
          --trace FILE        write the trace, one JSON object a line
          --notify ID         show scheduled reminder ID through the desktop's notifications and exit
          --opened-from-notification ID
                              start the game as opened from reminder ID (clears the shown reminders)
          --help              this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> naming the bad one.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            // Copied before Value() moves i, so error messages name the option and not its value.
            var a = args[i];
            // Takes the next argument and moves the loop's own i onto it, so the loop does not
            // read it again as an option. With "--seed 7 --headless", i goes from 0 to 1 here and
            // the loop goes on at 2.
            string Value()
            {
                // Only a double dash marks a missing value, so "--seed -5" still gives -5, while a
                // folder or file name starting with "--" is refused.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"option {a} needs a value");
                if (string.IsNullOrWhiteSpace(args[i + 1]))
                    throw new ArgumentException($"option {a} needs a value, not an empty one");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                // Parsing goes on after this, so "--help --bogus" still throws.
                case "--help" or "-h": c.Help = true; break;
                case "--seed":
                    var s = Value();
                    if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        throw new ArgumentException($"--seed needs a whole number, not '{s}'");
                    c.Seed = seed;
                    c.SeedGiven = true;
                    break;
                case "--data-dir": c.DataDir = Value(); break;
                case "--script": c.ScriptFile = Value(); break;
                case "--trace": c.TraceFile = Value(); break;
                case "--set":
                    var kv = Value();
                    if (!MurmurManor.Engine.Core.Settings.TryParseAssignment(kv, out var key, out var val))
                        throw new ArgumentException($"--set needs key=value, not '{kv}'");
                    c.Sets.Add(new(key, val));
                    break;
                case "--notify": c.NotifyId = ReminderId(a, Value()); break;
                case "--opened-from-notification": c.OpenedFromNotification = ReminderId(a, Value()); break;
                default:
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return c;
    }

    private static int ReminderId(string option, string text)
        => MurmurManor.Sdk.Notifications.NotifyCommand.TryParseId(text, out var id)
            ? id
            : throw new ArgumentException($"{option} needs a reminder id (digits), not '{text}'");

    /// <summary>The platform's user data folder for the game: $XDG_DATA_HOME/murmur-manor, else ~/.local/share/murmur-manor.</summary>
    public static string DefaultDataDir()
    {
        // A relative path counts as unset and falls through to the home folder.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A home folder that does not exist yet still counts: unverified, it does not read as "" (the working folder).
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), ".local", "share");
        // Only builds the path; the folder is not created here.
        return Path.Combine(root, "murmur-manor");
    }
}

/*
 * Turns the command-line arguments into a RealmOptions record, refusing malformed values and flags
 * that contradict each other. Create registers the static Option objects and a validator on a root
 * command; parsing with it runs the custom parsers for single values and the validator for
 * combinations. Read then looks the values up through those same Option objects, so it needs a
 * ParseResult that came from Create's command. Parsers report trouble through AddError and return
 * null, 0 or a partial list, so the errors have to be looked at before what Read returns is used.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using Realm.Hosting;

namespace Realm;

/// <summary>The program's flags: parsing, checking and help.</summary>
internal static class RealmCommandLine
{
    private static readonly Option<bool> Headless = new("--headless") { Description = "run without a window" };
    /// <summary>
    /// Nullable so that an absent flag reads as null, a run without a frame limit; an explicit 0 is
    /// refused by ParseFrames rather than taken to mean the same.
    /// </summary>
    private static readonly Option<int?> Frames = new("--frames") { Description = "run N frames and exit", HelpName = "N", CustomParser = ParseFrames };
    private static readonly Option<DnsEndPoint?> Server = new("--server")
    {
        Description = "use the login server at HOST:PORT instead of the embedded one",
        HelpName = "HOST:PORT",
        CustomParser = ParseEndPoint,
    };
    private static readonly Option<Uri?> Web = new("--web")
    {
        Description = "use the web API at URL instead of the embedded one",
        HelpName = "URL",
        CustomParser = ParseWebUri,
    };
    private static readonly Option<DirectoryInfo?> Data = new("--data") { Description = "persistent folder (default: the per-user data folder)", HelpName = "DIR" };
    private static readonly Option<DirectoryInfo?> Content = new("--content") { Description = "content pack to build (default: the checkout's content/)", HelpName = "DIR" };
    private static readonly Option<bool> ServicesOnly = new("--services-only") { Description = "start the local services alone and run until Ctrl+C" };
    private static readonly Option<string?> AutoLogin = new("--auto-login")
    {
        Description = "log in as ACCOUNT in the first zone as soon as the login screen shows",
        HelpName = "ACCOUNT",
        CustomParser = ParseAccount,
    };
    private static readonly Option<bool> AutoPlay = new("--auto-play")
    {
        Description = "with --auto-login: once in the map, play the game by its own input as a demonstration (walk, talk, fight, pick up, "
                      + "automatic fighting, bag, character, quality, chat); headless, the run ends with the play",
    };
    private static readonly Option<FileInfo?> Screenshot = new("--screenshot") { Description = "with a window and --frames: write the last frame to FILE as PNG", HelpName = "FILE" };
    /// <summary>
    /// Without the flag the value comes from DefaultValueFactory and not from ParseBots, so the
    /// default has to lie within 0-MaxBots by itself.
    /// </summary>
    private static readonly Option<int> Bots = new("--bots")
    {
        Description = $"players the embedded world plays itself in the town and the field (default {RealmOptions.DefaultBots}; 0: none)",
        HelpName = "N",
        DefaultValueFactory = _ => RealmOptions.DefaultBots,
        CustomParser = ParseBots,
    };
    private static readonly Option<bool> Verbose = new("--verbose") { Description = "show the client's debug lines and whole error reports on the console (the log has them always)" };
    /// <summary>
    /// The array type is what makes the flag repeatable: the values of all its uses reach
    /// ParseShots together, which lets it compare their files.
    /// </summary>
    private static readonly Option<EventShot[]> ScreenshotOn = new("--screenshot-on")
    {
        Description = "with a window: at the first firing of the client event EVENT (with ARG as its first argument), write the frame it fires in "
                      + "(what the game adds or removes at that frame's end shows from +1 on), or with +N the N-th frame after it, to FILE as PNG; "
                      + "repeatable; without --frames the run ends once every one is written",
        HelpName = EventShot.Form,
        CustomParser = ParseShots,
    };

    public static RootCommand Create()
    {
        // A flag takes effect only when it is registered here and also copied in Read; one that
        // starts a client probably belongs in the --services-only list below as well.
        var root = new RootCommand("Realm: builds the content when needed, starts the local services and runs the game.")
        {
            Headless, Frames, Server, Web, Data, Content, ServicesOnly, AutoLogin, Screenshot, ScreenshotOn, Verbose, Bots,
        };
        root.Options.Add(AutoPlay);
        root.Validators.Add(r =>
        {
            // a headless run draws no frame to capture
            if (r.GetValue(Headless) && r.GetResult(ScreenshotOn) is { Implicit: false })
                r.AddError("--screenshot-on needs a window: --headless does not go with it");
            // Only the presence of an account matters here; its form is ParseAccount's concern.
            if (r.GetValue(AutoPlay) && r.GetValue(AutoLogin) is null)
                r.AddError("--auto-play plays after the login: give --auto-login ACCOUNT with it");
            if (!r.GetValue(ServicesOnly))
                return;
            // --auto-play needs no entry: without --auto-login the check above refuses it, and
            // with it the AutoLogin entry does.
            foreach (var other in new Option[] { Headless, Frames, Server, Web, AutoLogin, ScreenshotOn })
            {
                // Implicit is false only for a flag that was typed, so a result made from a
                // default raises no error. The value is not looked at: even "--headless false"
                // conflicts with --services-only.
                if (r.GetResult(other) is { Implicit: false })
                    r.AddError($"--services-only runs no client: {other.Name} does not go with it");
            }
        });
        return root;
    }

    /// <summary>
    /// Folders and files become absolute paths here, against the current directory at the time of
    /// the call, so a later change of directory does not move them. Absent folders stay null, which
    /// RealmOptions takes as "use the default", and absent captures become an empty list.
    /// </summary>
    public static RealmOptions Read(ParseResult parse) => new()
    {
        Headless = parse.GetValue(Headless),
        Frames = parse.GetValue(Frames),
        Server = parse.GetValue(Server),
        Web = parse.GetValue(Web),
        DataDir = parse.GetValue(Data)?.FullName,
        ContentDir = parse.GetValue(Content)?.FullName,
        ServicesOnly = parse.GetValue(ServicesOnly),
        Screenshot = parse.GetValue(Screenshot)?.FullName,
        ScreenshotsOn = [.. (parse.GetValue(ScreenshotOn) ?? []).Select(s => s with { File = Path.GetFullPath(s.File) })],
        AutoLogin = parse.GetValue(AutoLogin),
        AutoPlay = parse.GetValue(AutoPlay),
        Verbose = parse.GetValue(Verbose),
        Bots = parse.GetValue(Bots),
    };

    private static int ParseBots(ArgumentResult result)
    {
        // Single throws unless there is exactly one token, so this relies on the option taking
        // exactly one argument; the other single-value parsers do too.
        var text = result.Tokens.Single().Value;
        // No test for negatives is needed: WholeNumber gives null for any sign, space, empty text
        // or number too big for an int. With MaxBots at 1000, "1000" passes while "1001" and "-1"
        // do not.
        if (WholeNumber(text) is { } bots && bots <= RealmOptions.MaxBots) return bots;
        result.AddError($"--bots wants a whole number of 0-{RealmOptions.MaxBots.ToString(CultureInfo.InvariantCulture)}, not \"{text}\"");
        return 0;
    }

    /// <summary>A whole number written with digits alone (no sign, no spaces), as the counted flags take it.</summary>
    internal static int? WholeNumber(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>The login server's short printable name: 1-32 characters, none a control or a space. A word that starts
    /// with "--" is the next flag, not an account: "--auto-login --auto-play" left without its account would otherwise
    /// log in as "--auto-play" and never play.</summary>
    internal static bool IsAccount(string text) =>
        text.Length is > 0 and <= 32 && !text.StartsWith("--", StringComparison.Ordinal)
        && !text.Any(c => char.IsControl(c) || char.IsWhiteSpace(c));

    private static string? ParseAccount(ArgumentResult result)
    {
        var text = result.Tokens.Single().Value;
        if (!IsAccount(text))
        {
            result.AddError($"--auto-login wants an account of 1-32 printable characters without spaces, not \"{text}\"");
            return null;
        }
        return text;
    }

    /// <summary>
    /// Goes through every token even after a bad one, so a single run reports all the mistakes.
    /// Files are compared by full path, so "a.png" and "./a.png" count as the same file, while
    /// names differing only in case count as two.
    /// </summary>
    private static EventShot[] ParseShots(ArgumentResult result)
    {
        var shots = new List<EventShot>();
        foreach (var token in result.Tokens)
        {
            if (EventShot.Parse(token.Value, out var error) is not { } shot)
            {
                result.AddError(error!);
                continue;
            }
            // a second capture to one file would overwrite the first
            if (shots.Any(s => string.Equals(Path.GetFullPath(s.File), Path.GetFullPath(shot.File), StringComparison.Ordinal)))
                result.AddError($"--screenshot-on names {shot.File} twice");
            shots.Add(shot);
        }
        return [.. shots];
    }

    private static int? ParseFrames(ArgumentResult result)
    {
        var text = result.Tokens.Single().Value;
        if (WholeNumber(text) is not { } frames || frames < 1)
        {
            // WholeNumber gives null both for text that is no number and for one too large, so the
            // message is chosen here. "99999999999" is all digits with something left after the
            // zeros are trimmed, hence too many; "0", "000" and "-5" get the "1 or more" message.
            var tooMany = text.Length > 0 && text.All(char.IsAsciiDigit) && text.TrimStart('0').Length > 0;
            result.AddError(tooMany
                ? $"--frames wants at most {int.MaxValue.ToString(CultureInfo.InvariantCulture)} frames, not {text}"
                : $"--frames wants a whole number of 1 or more, not \"{text}\"");
            return null;
        }
        return frames;
    }

    private static DnsEndPoint? ParseEndPoint(ArgumentResult result)
    {
        var text = result.Tokens.Single().Value;
        // The last colon splits host from port because an IPv6 host has colons of its own:
        // "[::1]:8080" gives the host "::1", its brackets trimmed, and port 8080. With no colon,
        // or with nothing before it as in ":8080", host stays empty and the value is refused.
        var colon = text.LastIndexOf(':');
        var host = colon > 0 ? text[..colon].Trim('[', ']') : "";
        if (colon <= 0 || host.Length == 0
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            || port is < 1 or > 65535
            || Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            // CheckHostName judges only the form of the name and looks nothing up, so a
            // well-formed host that does not exist still passes.
            result.AddError($"--server wants HOST:PORT with a port of 1-65535, not \"{text}\"");
            return null;
        }
        return new DnsEndPoint(host, port);
    }

    private static Uri? ParseWebUri(ArgumentResult result)
    {
        var text = result.Tokens.Single().Value;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            result.AddError($"--web wants an http:// or https:// URL, not \"{text}\"");
            return null;
        }
        // relative service paths resolve under the base only when it ends in '/'
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri + "/");
    }
}

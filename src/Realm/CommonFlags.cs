namespace Realm;

/// <summary>
/// The flags of the common runs (the game, a headless or counted run, an automatic login, the services alone) read
/// without building the whole command tree: the tree's help and its parse cost some 15 ms of the start on the main
/// thread, while the other core waits. Anything this reader is not sure of, it leaves to <see cref="RealmCommandLine"/>:
/// a flag it does not know, a flag given twice, a value that looks like a flag or a response file, a value that the
/// full parser would refuse, flags that do not go together. So every input gets the same options, errors and help
/// text as before.
/// </summary>
internal static class CommonFlags
{
    /// <summary>The options of <paramref name="args"/>, or null when the full parser is to read them.</summary>
    public static RealmOptions? TryRead(string[] args)
    {
        bool headless = false, servicesOnly = false, autoPlay = false, verbose = false;
        int? frames = null, bots = null;
        string? data = null, content = null, autoLogin = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var flag = args[i];
            if (!seen.Add(flag)) return null;
            switch (flag)
            {
                case "--headless": headless = true; continue;
                case "--services-only": servicesOnly = true; continue;
                case "--auto-play": autoPlay = true; continue;
                case "--verbose": verbose = true; continue;
            }
            if (i + 1 >= args.Length || !PlainValue(args[i + 1])) return null;
            var value = args[++i];
            switch (flag)
            {
                case "--frames" when RealmCommandLine.WholeNumber(value) is >= 1 and var n: frames = n; break;
                case "--bots" when RealmCommandLine.WholeNumber(value) is >= 0 and <= RealmOptions.MaxBots and var n: bots = n; break;
                case "--auto-login" when RealmCommandLine.IsAccount(value): autoLogin = value; break;
                case "--data" when Folder(value) is { } full: data = full; break;
                case "--content" when Folder(value) is { } full: content = full; break;
                default: return null;
            }
        }
        // the pairs the full parser refuses, with its own message
        if (autoPlay && autoLogin is null) return null;
        if (servicesOnly && (headless || frames is not null || autoLogin is not null)) return null;
        return new RealmOptions
        {
            Headless = headless,
            Frames = frames,
            DataDir = data,
            ContentDir = content,
            ServicesOnly = servicesOnly,
            AutoLogin = autoLogin,
            AutoPlay = autoPlay,
            Verbose = verbose,
            Bots = bots ?? RealmOptions.DefaultBots,
        };
    }

    /// <summary>A value the full parser takes as it stands: not a flag or the help's other spellings (/h, /?), a
    /// response file (@FILE) or a directive.</summary>
    private static bool PlainValue(string value) =>
        value.Length > 0 && value[0] is not ('-' or '@' or '[') && !value.StartsWith("/h", StringComparison.Ordinal) && !value.StartsWith("/?", StringComparison.Ordinal);

    private static string? Folder(string text)
    {
        try
        {
            return new DirectoryInfo(text).FullName;
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException or System.Security.SecurityException)
        {
            return null;
        }
    }
}

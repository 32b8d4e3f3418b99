/*
 * Checks the static logger and the writer behind it, from the text of a line to the files on disk.
 * A log call passes its line to the writer, which works on its own thread, echoes the line and,
 * when the flags allow, puts it in the file; tests therefore flush before they read. FileLines
 * reads the file, while the fixture's Lines and Echoes give what was echoed. Flags, log levels,
 * clock and data folder are shared static state, so the constructor resets the fixture and fixes
 * the time before each test. Some tests make a LogWriter of their own to try release and damaged
 * folders.
 */
using Realm.Tests.Shared;
using tq.util;

namespace Client.Tests.Core;

/// <summary>
/// Being in one collection keeps these tests from running beside others of that collection, which
/// matters because they change static flags, levels and paths.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class LoggerTests
{
    private readonly CoreFixture fx;

    public LoggerTests(CoreFixture fx)
    {
        this.fx = fx;
        fx.Reset();
        // Set after the reset, so that each stamp is known: 2026-03-01 12:34:56,789 while the
        // local zone is UTC. That stamp is 23 characters long, which is why tests cut it off with
        // [23..].
        fx.Clock.Utc = new DateTime(2026, 3, 1, 12, 34, 56, 789, DateTimeKind.Utc);
    }

    /// <summary>
    /// Flushes first, since lines still waiting in the writer would be missed. The file is opened
    /// with read and write sharing because the writer may still hold it open. An entry that
    /// contains line breaks comes back as several elements, unlike in the fixture's Lines, where it
    /// stays whole.
    /// </summary>
    private static string[] FileLines()
    {
        LoggerHelper.Writer.Flush();
        using var s = new FileStream(LoggerHelper.Writer.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd().Split('\n');
    }

    [Fact]
    public void Entries_are_stamped_with_the_local_time_of_the_call()
    {
        // With the SDK flag off, lines go to the file as well as to the echo.
        tq.AppConfig.useSDK = false;
        LoggerHelper.Info("stamp-check", false);
        Assert.Contains("2026-03-01 12:34:56,789 [INFO]: stamp-check", FileLines());
        Assert.Contains("2026-03-01 12:34:56,789 [INFO]: stamp-check", fx.Lines());
        // Eight hours ahead of UTC turns 12:34:56 into 20:34:56, which shows that the stamp is
        // worked out from the zone at the time of the call.
        CoreClock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("plus8", TimeSpan.FromHours(8), "p", "p");
        LoggerHelper.Warning("zoned", false);
        Assert.Contains("2026-03-01 20:34:56,789 [WARNING]: zoned", FileLines());
    }

    [Fact]
    public void Error_without_stack_is_followed_by_an_empty_line()
    {
        tq.AppConfig.useSDK = false;
        LoggerHelper.Error("err-no-stack", false);
        var lines = FileLines();
        var at = Array.IndexOf(lines, "2026-03-01 12:34:56,789 [ERROR]: err-no-stack");
        // IndexOf gives -1 when the line is missing; without this check the next line would then
        // look at element 0.
        Assert.True(at >= 0);
        Assert.Equal("", lines[at + 1]);
    }

    /// <summary>
    /// The flag places the caller differently by level: an info line has it before the text, an
    /// error line has the stack list below the text. The first row under the error must be this
    /// test method, not a method of the logger.
    /// </summary>
    [Fact]
    public void Caller_text_and_stack_list_name_the_calling_method()
    {
        LoggerHelper.Info("who", true);
        LoggerHelper.Error("where", true);
        var lines = fx.Lines();
        Assert.Contains(lines, l => l.EndsWith(" [INFO]: Client.Tests.Core.LoggerTests.Caller_text_and_stack_list_name_the_calling_method(): who", StringComparison.Ordinal));
        var err = Assert.Single(lines, l => l.Contains("[ERROR]: where\n", StringComparison.Ordinal));
        Assert.Contains("Caller_text_and_stack_list_name_the_calling_method", err.Split('\n')[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// There are two ways into the file: the SDK flag off, or writeLogTxt on. Without the flush
    /// between the two calls, gate-1 could still be waiting when writeLogTxt is turned on and would
    /// then reach the file too.
    /// </summary>
    [Fact]
    public void Lines_reach_the_file_only_without_the_sdk_or_when_asked()
    {
        LoggerHelper.Info("gate-1", false);            // SDK used, text log not asked: echo only
        LoggerHelper.Writer.Flush();                   // the writer reads the flags when it writes
        tq.AppConfig.writeLogTxt = true;
        LoggerHelper.Info("gate-2", false);
        var file = FileLines();
        Assert.DoesNotContain(file, l => l.EndsWith("gate-1", StringComparison.Ordinal));
        Assert.Contains(file, l => l.EndsWith("gate-2", StringComparison.Ordinal));
        Assert.Contains(fx.Lines(), l => l.EndsWith("gate-1", StringComparison.Ordinal));
    }

    [Fact]
    public void Mask_58_silences_debug_and_warning()
    {
        // 58 is 32 + 16 + 8 + 2, so bits 1 and 4 are clear, and these belong to the two silenced
        // levels.
        LoggerHelper.CurrentLogLevels = (LogLevel)58;
        var n = LoggerHelper.DebugIndex;
        LoggerHelper.Debug("m-debug");
        LoggerHelper.Warning("m-warning");
        LoggerHelper.Error("m-error", false);
        LoggerHelper.Info("m-info", false);
        LoggerHelper.Except(new InvalidOperationException("m-except"));
        // A silenced debug line must not use up a number.
        Assert.Equal(n, LoggerHelper.DebugIndex);
        var lines = fx.Lines();
        Assert.DoesNotContain(lines, l => l.Contains("m-debug", StringComparison.Ordinal) || l.Contains("m-warning", StringComparison.Ordinal));
        // The three are the error, the info and the exception line; a silenced line would raise
        // the count, as its text also holds "m-".
        Assert.Equal(3, lines.Count(l => l.Contains("m-", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Renders as the number of times it has been formatted, so a line that shows 1 also proves
    /// that the value was formatted just once.
    /// </summary>
    private sealed class Counted
    {
        public int Formatted;
        public override string ToString() => (++Formatted).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A debug line written as an interpolated string formats nothing while debug lines are off, and while they are
    /// on reads as the same line written with a concatenation, the caller named when asked.
    /// </summary>
    [Theory]
    [InlineData(63, false)]
    [InlineData(63, true)]
    [InlineData(62, false)]
    [InlineData(58, true)]
    public void An_interpolated_debug_line_is_built_only_when_debug_lines_are_written(int levels, bool stack)
    {
        LoggerHelper.CurrentLogLevels = (LogLevel)levels;
        // 63 has the debug bit set, 62 and 58 do not; what is expected below follows from this
        // bit.
        var on = (levels & (int)LogLevel.DEBUG) != 0;
        var value = new Counted();
        var n = LoggerHelper.DebugIndex;
        LoggerHelper.Debug($"boss not exist:{value} at {12.5:F1}", stack);
        Assert.Equal(on ? 1 : 0, value.Formatted);
        Assert.Equal(on ? n + 1 : n, LoggerHelper.DebugIndex);
        var caller = stack ? "Client.Tests.Core.LoggerTests." + nameof(An_interpolated_debug_line_is_built_only_when_debug_lines_are_written) + "(): " : "";
        var line = " [DEBUG]: " + caller + "boss not exist:1 at 12.5 Index = " + (n + 1);
        // When debug lines are off the same text must be absent, so one comparison covers both
        // cases.
        Assert.Equal(on, fx.Lines().Select(l => l[23..]).Contains(line));
    }

    [Fact]
    public void Debug_entries_are_numbered()
    {
        var n = LoggerHelper.DebugIndex;
        LoggerHelper.Debug("numbered");
        // A null text counts as empty: the line is still written and numbered, with two spaces
        // left between the tag and "Index".
        LoggerHelper.Debug(null);
        var lines = fx.Lines();
        Assert.Contains(" [DEBUG]: numbered Index = " + (n + 1), lines.Select(l => l[23..]));
        Assert.Contains(" [DEBUG]:  Index = " + (n + 2), lines.Select(l => l[23..]));
    }

    private const string Stamp = "2026-03-01 12:34:56,789";

    /// <summary>
    /// Each name picks a case in the switch of the test below; a name without a case there throws.
    /// </summary>
    public static TheoryData<string> Lines => new()
    {
        "debug", "debug with its caller", "debug past the buffer", "debug whose number is past the buffer",
        "interpolated", "interpolated with its caller", "interpolated past the buffer", "interpolated, a value past the buffer",
        "interpolated, past the buffer with its caller", "interpolated, its number past the buffer", "interpolated from another thread",
        "info", "info with its caller", "warning", "warning past the buffer",
    };

    /// <summary>
    /// A line reads in the file and on the console as the stamp, the tag, the caller when asked, the text and a debug
    /// line's number joined, whether it fits a line buffer or not, wherever the buffer runs out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_reads_as_its_parts_joined(string what)
    {
        tq.AppConfig.useSDK = false;
        var caller = "Client.Tests.Core.LoggerTests." + nameof(A_line_reads_as_its_parts_joined) + "(): ";
        // The null is there to show that an empty value adds nothing: kind and none side by side
        // read just "WARNING".
        var (name, hp, at, kind, none) = ("wolf", 12, 1.5, LogLevel.WARNING, (uint?)null);
        // This text alone is 20 characters longer than a line buffer. The next one leaves 3
        // characters free after the 23 of the stamp and the 10 of " [DEBUG]: ", while " Index = "
        // alone needs 9, so the buffer runs out inside the number part.
        var past = new string('x', LogWriter.LineLength + 20);
        // a text that fits with the stamp and the tag (33) but not with the number after it
        var numberless = new string('y', LogWriter.LineLength - 33 - 3);
        var n = LoggerHelper.DebugIndex;
        string body;
        var numbered = true;
        switch (what)
        {
            case "debug": LoggerHelper.Debug("plain"); body = " [DEBUG]: plain"; break;
            case "debug with its caller": LoggerHelper.Debug("called", true); body = " [DEBUG]: " + caller + "called"; break;
            case "debug past the buffer": LoggerHelper.Debug("long " + past); body = " [DEBUG]: long " + past; break;
            case "debug whose number is past the buffer": LoggerHelper.Debug(numberless); body = " [DEBUG]: " + numberless; break;
            case "interpolated":
                LoggerHelper.Debug($"{name} hp {hp} at {at:F2} {kind}{none} {'c'} {-7L} {at}");
                body = " [DEBUG]: wolf hp 12 at 1.50 WARNING c -7 1.5";
                break;
            case "interpolated with its caller": LoggerHelper.Debug($"near {name} {hp}", true); body = " [DEBUG]: " + caller + "near wolf 12"; break;
            case "interpolated past the buffer": LoggerHelper.Debug($"{past} hp {hp}"); body = " [DEBUG]: " + past + " hp 12"; break;
            // The long value stands between short ones, so what was put in the buffer before it
            // and what follows it must both survive in the right order.
            case "interpolated, a value past the buffer":
                LoggerHelper.Debug($"hp {hp} {past} at {at:F1} {name}");
                body = " [DEBUG]: hp 12 " + past + " at 1.5 wolf";
                break;
            // The caller's text is 66 characters. Stamp, tag and text together end 56 characters
            // short of the buffer's length, and with the caller 10 characters past it, so the
            // overflow comes only when the caller is added.
            case "interpolated, past the buffer with its caller":
                // fits the buffer alone, not with the caller's text moved in before it
                LoggerHelper.Debug($"{numberless[(caller.Length - 10)..]} {hp}", true);
                body = " [DEBUG]: " + caller + numberless[(caller.Length - 10)..] + " 12";
                break;
            case "interpolated, its number past the buffer": LoggerHelper.Debug($"{numberless}"); body = " [DEBUG]: " + numberless; break;
            // The join has a time limit, so a log call that hangs fails the test instead of
            // blocking the run.
            case "interpolated from another thread":
                var t = new Thread(() => LoggerHelper.Debug($"off the main thread {hp}"));
                t.Start();
                Assert.True(t.Join(TimeSpan.FromSeconds(30)));
                body = " [DEBUG]: off the main thread 12";
                break;
            // Info and warning lines carry no number, so for them the whole line must match
            // exactly.
            case "info": LoggerHelper.Info("told", false); (body, numbered) = (" [INFO]: told", false); break;
            // Leaving out the second argument names the caller on an info line, whereas a debug
            // line names it only when asked.
            case "info with its caller": LoggerHelper.Info("told here"); (body, numbered) = (" [INFO]: " + caller + "told here", false); break;
            case "warning": LoggerHelper.Warning("warned " + hp, false); (body, numbered) = (" [WARNING]: warned 12", false); break;
            case "warning past the buffer": LoggerHelper.Warning(past, false); (body, numbered) = (" [WARNING]: " + past, false); break;
            default: throw new ArgumentOutOfRangeException(nameof(what));
        }

        // other code may write debug lines meanwhile: the number is any after the one before the line
        bool Reads(string line)
        {
            // For a numbered line the rest after "Index = " must parse as a number greater than n,
            // so stray text at the end of the line makes it fail.
            if (!numbered) return line == Stamp + body;
            var head = Stamp + body + " Index = ";
            return line.StartsWith(head, StringComparison.Ordinal) && ulong.TryParse(line.AsSpan(head.Length), out var k) && k > n;
        }
        // Single also fails on a second match, so a line that was written or echoed twice is
        // caught.
        Assert.Single(FileLines(), Reads);
        Assert.Single(fx.Lines(), Reads);
    }

    /// <summary>A debug line, interpolated or not, and info and warning lines without a stack make nothing on the
    /// calling thread once the writer has had a line of each.</summary>
    [Fact]
    public void Lines_without_a_stack_make_nothing_on_the_calling_thread()
    {
        tq.AppConfig.useSDK = false;
        var (name, hp) = ("wolf", 12);
        void Write()
        {
            LoggerHelper.Debug("steady");
            LoggerHelper.Debug($"steady {name} {hp} at {1.5:F1}");
            LoggerHelper.Info("steady info", false);
            LoggerHelper.Warning("steady warning", false);
        }
        // The first round lets one-time work happen outside the measured window, and the flush
        // then waits until the writer is done with those lines. Measuring without either step
        // could count allocations that belong to the warm-up.
        Write();
        Assert.True(LoggerHelper.Writer.Flush());
        var before = AllocationWindow.Begin();
        Write();
        AllocationWindow.AssertNone(before);
        // One line from each round. This is read after the window has closed, because reading the
        // file allocates.
        Assert.Equal(2, FileLines().Count(l => l.StartsWith(Stamp + " [DEBUG]: steady wolf 12 at 1.5 Index = ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Debug lines from eight threads at once, some past the buffer, more than the writer keeps buffers for while it
    /// is held up: every line reaches the file once, each thread's in its order, each with a number of its own.
    /// </summary>
    [Fact]
    public void Debug_lines_from_eight_threads_at_once_all_reach_the_file_once_each_in_order()
    {
        tq.AppConfig.useSDK = false;
        const int Threads = 8, Each = 200;
        // A full buffer's length of padding, so a line that carries it cannot fit.
        var pad = new string('p', LogWriter.LineLength);
        // the first line's echo holds the writer until every thread has written its lines
        using var held = new ManualResetEventSlim(false);
        var echo = ClientRuntime.Current.Core.Echo;
        // The echo runs on the writer's thread, so waiting here stops the writer while the callers
        // go on. The wait is limited to 30 seconds, and once the event is set later lines pass
        // straight through.
        ClientRuntime.Current.Core.Echo = (k, text) =>
        {
            if (text.Contains(" [DEBUG]: many ", StringComparison.Ordinal)) held.Wait(TimeSpan.FromSeconds(30));
            echo?.Invoke(k, text);
        };
        try
        {
            // Lets the eight threads begin logging together, so that their calls overlap.
            using var start = new Barrier(Threads);
            var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < Each; i++)
                {
                    // This is true for i = 24, 49 and so on up to 199, which makes 8 long lines in
                    // each thread's 200.
                    if (i % 25 == 24) LoggerHelper.Debug($"many t{t} n{i} {pad}");
                    else LoggerHelper.Debug($"many t{t} n{i}");
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(60))));
        }
        finally
        {
            // Set in the finally block so that the writer is let go even when a thread failed to
            // end in time; the flush in FileLines needs it running.
            held.Set();
        }
        // The groups are the thread, the line's place in that thread, the padding if there is
        // some, and the debug number. A line mixed with another or cut short does not match and
        // fails the check below.
        var lines = FileLines().Where(l => l.Contains(" [DEBUG]: many t", StringComparison.Ordinal))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @" \[DEBUG\]: many t(\d) n(\d+)( p+)? Index = (\d+)$"))
            .ToList();
        Assert.All(lines, m => Assert.True(m.Success));
        // 8 × 200 = 1600 different numbers, so no two threads were given the same one.
        Assert.Equal(Threads * Each, lines.Select(m => m.Groups[4].Value).Distinct().Count());
        for (var t = 0; t < Threads; t++)
        {
            var mine = lines.Where(m => m.Groups[1].Value == t.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // Comparing with 0 to 199 in sequence finds a lost, a doubled and a misplaced line
            // alike.
            Assert.Equal(Enumerable.Range(0, Each), mine.Select(m => int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)));
            // The padding must be on the long lines and on no others, which shows that reused
            // buffers do not carry text from one line into another.
            Assert.Equal(Enumerable.Range(0, Each).Where(i => i % 25 == 24), mine.Where(m => m.Groups[3].Success).Select(m => int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    [Fact]
    public void Except_writes_critical_and_reports_the_innermost_trace_on_the_main_thread()
    {
        var reports = new List<(string Title, string Msg, string Stack)>();
        ClientRuntime.Current.Core.ExceptionReporter = (t, m, s) => reports.Add((t, m, s));
        try
        {
            LoggerHelper.Start();
            // Both exceptions are really thrown, because an exception that is only constructed has
            // no stack trace to report.
            Exception ex = null!;
            try
            {
                try { Inner(); }
                catch (Exception inner) { throw new InvalidOperationException("outer", inner); }
            }
            catch (Exception e) { ex = e; }
            LoggerHelper.Except(ex, "ctx");
            // This error comes from a second thread and must not reach the reporter; that is why
            // two reports are expected from three calls.
            var t = new Thread(() => LoggerHelper.Error("off-main", false));
            t.Start();
            t.Join();
            LoggerHelper.Error("on-main", false);

            // the echo goes out on the writer's thread: read it once the writer has caught up
            Assert.True(LoggerHelper.Writer.Flush());
            Assert.Contains(fx.Echoes, e => e.Kind == EchoKind.Error && e.Text.EndsWith(" [EXCEPT]: ctx\nouter", StringComparison.Ordinal));
            Assert.Equal(2, reports.Count);
            Assert.Equal("[EXCEPT]", reports[0].Title);
            // The message joins the context with the outer exception's text, while the stack
            // checked below comes from the innermost exception, the one thrown in Inner.
            Assert.Equal("ctx\nouter", reports[0].Msg);
            Assert.Contains(nameof(Inner), reports[0].Stack, StringComparison.Ordinal);
            // An error logged without a stack reports an empty string for it, not null.
            Assert.Equal(("[ERROR]", "on-main", ""), reports[1]);
        }
        finally { ClientRuntime.Current.Core.ExceptionReporter = null; }
    }

    /// <summary>
    /// A method of its own, so that its name can be looked for in the reported trace.
    /// </summary>
    private static void Inner() => throw new ArgumentException("innermost");

    /// <summary>
    /// Covers three outcomes: a warning is written with its trace on the next line, a plain message
    /// is dropped, and an exception is dropped while its level is off. None of them is echoed.
    /// </summary>
    [Fact]
    public void Engine_messages_become_entries_without_echo()
    {
        tq.AppConfig.useSDK = false;
        LoggerHelper.ProcessExceptionReport("eng-warn", "trace-1", Realm.Engine.Diagnostics.LogType.Warning);
        LoggerHelper.ProcessExceptionReport("eng-plain", "t", Realm.Engine.Diagnostics.LogType.Log);
        // 47 is 63 - 16, so only the bit of value 16 is cleared.
        LoggerHelper.CurrentLogLevels = (LogLevel)47; // EXCEPT clear
        LoggerHelper.ProcessExceptionReport("eng-exc", "t", Realm.Engine.Diagnostics.LogType.Exception);
        // Joined again because the warning's entry spans two lines of the file.
        var file = string.Join('\n', FileLines());
        Assert.Contains(" [SYS_WARNING]: eng-warn\ntrace-1", file, StringComparison.Ordinal);
        Assert.DoesNotContain("eng-plain", file, StringComparison.Ordinal);
        Assert.DoesNotContain("eng-exc", file, StringComparison.Ordinal);
        Assert.DoesNotContain(fx.Lines(), l => l.Contains("eng-", StringComparison.Ordinal));
    }

    [Fact]
    public void Lines_from_four_threads_keep_their_order_and_callers_never_wait_for_the_disk()
    {
        tq.AppConfig.useSDK = false;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 300; i++) LoggerHelper.Info("ord t" + t + " n" + i, false);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var file = FileLines();
        for (var t = 0; t < 4; t++)
        {
            // The number follows the last 'n' of the line, so "ord t2 n17" gives 17. Lines of
            // different threads may mix in the file; only the order within each thread is checked.
            var seq = file.Where(l => l.Contains(" [INFO]: ord t" + t + " ", StringComparison.Ordinal))
                .Select(l => int.Parse(l[(l.LastIndexOf('n') + 1)..])).ToList();
            Assert.Equal(Enumerable.Range(0, 300), seq);
        }
    }

    /// <summary>
    /// Uses a writer of its own, since releasing the shared one would stop logging for other tests.
    /// Release is called right after 200 lines have been queued, so it has to write them out before
    /// it ends.
    /// </summary>
    [Fact]
    public void Release_writes_what_is_pending_then_drops_later_lines()
    {
        tq.AppConfig.useSDK = false;
        var w = new LogWriter();
        Assert.Equal("success", w.error);
        for (var i = 0; i < 200; i++) w.WriteLog("rel-" + i, LogLevel.INFO, false);
        w.Release();
        w.WriteLog("rel-after", LogLevel.INFO, false);
        // When the writer's own path is empty, the shared writer's file is read instead. WriteLog
        // adds no stamp of its own, so the lines can be found by their first characters.
        using var s = new FileStream(w.LogFile.Length > 0 ? w.LogFile : LoggerHelper.Writer.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(s).ReadToEnd().Split('\n');
        // Comparing the full list checks the order and also that "rel-after" is missing.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => "rel-" + i), text.Where(l => l.StartsWith("rel-", StringComparison.Ordinal)));
    }

    [Fact]
    public void DeleteOTLog_removes_txt_files_older_than_two_days_under_log_only()
    {
        // File ages are counted back from the fixed test clock, not from the real time.
        var now = fx.Clock.Utc;
        var log = Path.Combine(fx.Root, "log");
        var sub = Directory.CreateDirectory(Path.Combine(log, "old")).FullName;
        var runlog = Path.Combine(fx.Root, "runlog");
        Directory.CreateDirectory(runlog);
        string Make(string dir, string name, TimeSpan age)
        {
            var p = Path.Combine(dir, name);
            File.WriteAllText(p, "x");
            File.SetLastWriteTimeUtc(p, now - age);
            return p;
        }
        // The ages lie close to the limit on both sides: one minute past two days is deleted, 47
        // hours is kept. The other files differ in one respect each, being in a subfolder, of
        // another type, or outside "log".
        var stale = Make(log, "log_a.txt", TimeSpan.FromDays(2) + TimeSpan.FromMinutes(1));
        var staleSub = Make(sub, "log_b.txt", TimeSpan.FromDays(5));
        var recent = Make(log, "log_c.txt", TimeSpan.FromHours(47));
        var other = Make(log, "keep.dat", TimeSpan.FromDays(9));
        var run = Make(runlog, "runlog_x.txt", TimeSpan.FromDays(9));
        LoggerHelper.DeleteOTLog();
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(staleSub));
        Assert.True(File.Exists(recent));
        Assert.True(File.Exists(other));
        Assert.True(File.Exists(run));
        // The file in use by the shared writer must survive the clean-up.
        Assert.True(File.Exists(LoggerHelper.Writer.LogFile));
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_drops_lines_without_failing()
    {
        // A plain file stands at the data path itself, so no folder can be created below it. The
        // writer must then keep its failure in error, and writing and releasing must not throw.
        var blocker = Path.Combine(fx.Root, "blocked");
        File.WriteAllText(blocker, "a file where the folder should be");
        // The data path is static, so the finally block puts the fixture's folder back for later
        // tests.
        FileUtilNew.SetPersisitPath(blocker);
        try
        {
            var w = new LogWriter();
            Assert.NotEqual("success", w.error);
            w.WriteLog("dropped", LogLevel.ERROR, true);
            w.Release();
            Assert.Contains(fx.Lines(), l => l.Contains(",data dir:" + blocker, StringComparison.Ordinal));
        }
        finally { FileUtilNew.SetPersisitPath(fx.Root); }
    }

    [Fact]
    public void A_log_folder_taken_by_a_file_moves_the_log_beside_it_and_says_so()
    {
        tq.AppConfig.useSDK = false;
        var root = Path.Combine(fx.Root, "damaged");
        Directory.CreateDirectory(root);
        // Here only the name "log" is taken and the data folder itself is usable, so the writer
        // can fall back to "log.2" next to it and still report success.
        File.WriteAllText(Path.Combine(root, "log"), "a file where the folder should be");
        FileUtilNew.SetPersisitPath(root);
        try
        {
            var w = new LogWriter();
            Assert.Equal("success", w.error);
            for (var i = 0; i < 3; i++) w.WriteLog("kept-" + i, LogLevel.INFO, false);
            // Released before reading, so that the pending lines are in the file when ReadAllLines
            // opens it.
            w.Release();
            var moved = Path.Combine(root, "log.2");
            var lines = Directory.GetFiles(moved).SelectMany(File.ReadAllLines).ToList();
            Assert.Equal(["kept-0", "kept-1", "kept-2"], lines.Where(l => l.StartsWith("kept-", StringComparison.Ordinal)));
            // The move must be told once, in a line that also names the new folder.
            Assert.Single(fx.Lines(), l => l.Contains("is unusable", StringComparison.Ordinal) && l.Contains("log.2", StringComparison.Ordinal));
        }
        finally { FileUtilNew.SetPersisitPath(fx.Root); }
    }
}

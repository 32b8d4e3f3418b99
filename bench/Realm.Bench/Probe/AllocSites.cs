/*
 * Turns an allocation trace into a text report of which code allocates in which frames of the main
 * thread. One pass over the events collects frame markers, type names and sampled allocations with
 * their stacks. Each allocation is then placed between two markers and classified into a site (the
 * allocating method and its callers) and a unit (a group from the groups file, or the site
 * itself). The per-frame dictionaries filled there feed all the tables, in which an empty
 * dictionary means a frame with no sampled allocation. Run returns 0 for a report, 1 when the
 * trace has too few markers and 2 for bad arguments.
 */
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Realm.Bench.Probe;

/// <summary>
/// The main thread's allocating sites frame by frame, read from a trace of a play-load run: the runtime's sampled
/// object allocations (GCSampledObjectAllocationHigh) with their stacks and the bench's frame markers (the
/// "RealmProbe" event source, <see cref="ProbeFrames"/>). scripts/alloc-probe.sh takes the trace and runs this.
/// dotnet bench/Realm.Bench/bin/Release/net10.0/Realm.Bench.dll alloc-sites TRACE.nettrace [groups.txt] [--depth 3] [--detail 6] [--min-permille 5]
/// </summary>
public static class AllocSites
{
    public static int Run(string[] args)
    {
        try
        {
            return Read(args);
        }
        catch (ArgumentException e)
        {
            // Bad option values and malformed group lines arrive here, and so does an invalid
            // pattern, since the regex parser's exception is an ArgumentException. Other failures,
            // such as an unreadable trace, pass through to the caller.
            Console.Error.WriteLine("alloc-sites: " + e.Message);
            return 2;
        }
    }

    private static int Read(string[] args)
    {
        var argv = args.ToList();
        // Takes an option and its value out of argv, so that what remains is positional wherever
        // the options stood: the trace at 0, the groups file at 1. NumberStyles.None admits digits
        // only, so "-1" or " 3" is refused. All options must be read before argv[0] is looked at.
        int Opt(string name, int fallback)
        {
            var i = argv.IndexOf(name);
            if (i < 0 || i + 1 >= argv.Count) return fallback;
            if (!int.TryParse(argv[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v))
                throw new ArgumentException(name + " takes a whole number, not \"" + argv[i + 1] + "\"");
            argv.RemoveRange(i, 2);
            return v;
        }
        var depth = Opt("--depth", 3);
        var detail = Opt("--detail", 6);
        // Per mille to a fraction: 5 becomes 0.005, so over 1,000 frames a row needs at least 5
        // frames to be listed.
        var minShare = Opt("--min-permille", 5) / 1000.0;
        if (argv.Count == 0 || !File.Exists(argv[0]))
        {
            Console.Error.WriteLine("usage: alloc-sites TRACE.nettrace [GROUPS] [--depth 3] [--detail 6] [--min-permille 5]"
                + (argv.Count == 0 ? "" : "; no trace at " + argv[0]));
            return 2;
        }
        var tracePath = argv[0];
        // A list and not a dictionary, because the file's order matters: the first pattern that
        // matches a stack decides its unit.
        var groups = new List<(string Name, Regex Pattern)>();
        if (argv.Count > 1)
            foreach (var line in File.ReadAllLines(argv[1]))
            {
                if (line.Length == 0 || line.StartsWith('#')) continue;
                var tab = line.IndexOf('\t');
                // Refuses a line with no tab (-1) and one that starts with a tab (0), which would
                // have an empty name.
                if (tab <= 0) throw new ArgumentException("a groups line is a name, a tab and a pattern: " + line);
                groups.Add((line[..tab].Trim(), new Regex(line[(tab + 1)..].Trim(), RegexOptions.Compiled)));
            }

        // The converted log is kept beside the trace and reused as long as it is not older, which
        // spares later runs the conversion.
        var etlx = Path.ChangeExtension(tracePath, ".etlx");
        if (!File.Exists(etlx) || File.GetLastWriteTimeUtc(etlx) < File.GetLastWriteTimeUtc(tracePath))
            TraceLog.CreateFromEventPipeDataFile(tracePath, etlx);
        using var log = new TraceLog(etlx);

        // Filled during the pass but looked up only after it, so a type's name may come later in
        // the trace than its allocations.
        var typeNames = new Dictionary<ulong, string>();
        var markers = new List<(double T, int Thread, long Index, long Bytes)>();
        var allocs = new List<(double T, int Thread, long Size, long Count, ulong Type, string[] Stack)>();
        // One array per distinct call stack, shared by all its events. This saves resolving the
        // names again, and Classify depends on it, since its cache compares arrays by reference.
        var stackCache = new Dictionary<int, string[]>();

        // Tells library frames from the program's own by prefix. Unresolved frames, which are
        // named with a leading "?" below, count as library frames too, so they never become a
        // site's own method.
        static bool Framework(string m) =>
            m.StartsWith("System.", StringComparison.Ordinal) || m.StartsWith("Microsoft.", StringComparison.Ordinal)
            || m.StartsWith("Interop", StringComparison.Ordinal) || m.StartsWith("?", StringComparison.Ordinal)
            || m.StartsWith("Internal.", StringComparison.Ordinal) || m.Length == 0;

        foreach (var ev in log.Events)
        {
            if (ev.ProviderName == "RealmProbe")
            {
                markers.Add((ev.TimeStampRelativeMSec, ev.ThreadID, Convert.ToInt64(ev.PayloadByName("index")), Convert.ToInt64(ev.PayloadByName("bytes"))));
                continue;
            }
            if (ev is GCBulkTypeTraceData bulk)
            {
                for (var i = 0; i < bulk.Count; i++)
                {
                    var v = bulk.Values(i);
                    typeNames[v.TypeID] = v.TypeName;
                }
                continue;
            }
            if (ev is GCSampledObjectAllocationTraceData a)
            {
                var cs = ev.CallStackIndex();
                if (!stackCache.TryGetValue((int)cs, out var frames))
                {
                    var list = new List<string>();
                    // Walks from the allocating method outwards, so index 0 is the innermost
                    // frame. Beyond 60 frames the outer callers are cut, and group patterns can't
                    // match them. An event without a stack gets an empty array.
                    for (var s = ev.CallStack(); s != null && list.Count < 60; s = s.Caller)
                    {
                        var ca = s.CodeAddress;
                        var name = ca.FullMethodName;
                        // The module and address keep different unresolved frames apart in the
                        // report.
                        if (string.IsNullOrEmpty(name)) name = "?" + (ca.ModuleName ?? "") + "!0x" + ca.Address.ToString("x");
                        list.Add(name);
                    }
                    frames = list.ToArray();
                    stackCache[(int)cs] = frames;
                }
                // The size is the event's total for the type's sample, not that of a single
                // object, so sums of it estimate all bytes allocated.
                allocs.Add((ev.TimeStampRelativeMSec, ev.ThreadID, a.TotalSizeForTypeSample, a.ObjectCountForTypeSample, a.TypeID, frames));
            }
        }

        // A frame lies between two markers, so fewer than two leave nothing to divide by or report
        // on.
        if (markers.Count < 2) { Console.Error.WriteLine("no frame markers in the trace"); return 1; }
        // The thread that wrote the most markers is taken as the main one; markers and allocations
        // of the others are ignored from here on.
        var mainThread = markers.GroupBy(m => m.Thread).OrderByDescending(g => g.Count()).First().Key;
        markers = markers.Where(m => m.Thread == mainThread).OrderBy(m => m.T).ToList();
        var nFrames = markers.Count - 1; // frame k is (markers[k-1].T, markers[k].T]
        var markerTimes = markers.Select(m => m.T).ToArray();

        string Short(string m)
        {
            // Namespace.Type.Method(args) -> Type.Method
            var p = m.IndexOf('(');
            if (p >= 0) m = m[..p];
            // Each pass removes the innermost brackets, so two passes clear generic arguments
            // nested two deep: A[B[C]] becomes A[B], then A.
            m = Regex.Replace(m, @"\[[^\[\]]*\]", "");
            m = Regex.Replace(m, @"\[[^\[\]]*\]", "");
            // The double dot must go before the split: "Game.Unit..ctor" would split with an empty
            // part and give ".ctor" without its type, whereas "Game.Unit.ctor" gives "Unit.ctor".
            m = m.Replace("`1", "").Replace("`2", "").Replace("..ctor", ".ctor").Replace("..cctor", ".cctor");
            var parts = m.Split('.');
            return parts.Length >= 2 ? parts[^2] + "." + parts[^1] : m;
        }

        // Names the plumbing frames left out of a site's callers. It is matched against full
        // names, before Short cuts them, and it doesn't apply to the allocating method, which
        // stays even if it is plumbing.
        var Glue = new Regex(@"ScriptClass\+|LuaBinder\.Dispatch|EventDispatcher\.(Call|DispatchEventFun|DispatchEventOne|DispatchLent)\(|\+<>c|StepTable\.Run|Engine\.(Walk|ForEachLive|RunFrame|Call)\(|SceneObject\.SendMessage|ComponentMaker|ComponentRegistry\.TryCall|InvokeQueue\.Run|Canvas\.WalkThrough|MakeEventBack|HeadlessFrameHost|RealmApp\.|RealmProgram|PlayLoad\.|BenchProgram", RegexOptions.Compiled);
        var unitOf = new Dictionary<string[], (string Unit, string Site, string Stack)>(ReferenceEqualityComparer.Instance);
        (string Unit, string Site, string Stack) Classify(string[] st)
        {
            if (unitOf.TryGetValue(st, out var c)) return c;
            // The innermost frame of the program's own code; -1 when the stack has none, in which
            // case the site is named after its first three frames.
            var first = Array.FindIndex(st, f => !Framework(f));
            string site;
            if (first < 0) site = "(framework only) " + string.Join(" <- ", st.Take(3).Select(Short));
            else
            {
                // the allocating method, then the callers that tell it apart: the script bridge's, the bus's and the
                // frame loop's own frames say nothing of who asked
                var mine = st.Skip(first).Where(f => !Framework(f)).ToList();
                // The depth includes the allocating method: at depth 3, own frames A, plumbing, B,
                // C, D give "A <- B <- C".
                var own = mine.Take(1).Concat(mine.Skip(1).Where(f => !Glue.IsMatch(f))).Take(depth).Select(Short);
                // Adds the library method that our frame called directly, which tells apart, say,
                // a list's growth and a string join in one method. With first at 0 our own method
                // allocated and nothing is added.
                var alloc = first > 0 ? " [" + Short(st[first - 1]) + "]" : "";
                site = string.Join(" <- ", own) + alloc;
            }
            // Patterns see the whole stack, library frames included, one frame per line; as "."
            // doesn't match a newline, a pattern such as "A.*B" stays within one frame.
            var text = string.Join("\n", st);
            // The first matching group wins. A plain name gives a "G: " unit, which the report may
            // assume clean; a name with a leading "+" gives a "C: " unit, which is gathered but
            // not assumed clean; "-" keeps the site as its own unit and shields it from later
            // patterns. Without a match the unit is the site.
            var unit = site;
            foreach (var (name, pattern) in groups)
                if (pattern.IsMatch(text)) { unit = name == "-" ? site : name.StartsWith('+') ? "C: " + name[1..] : "G: " + name; break; }
            c = (unit, site, string.Join(" <- ", st.Take(25).Select(Short)));
            unitOf[st] = c;
            return c;
        }

        var bench = 0L;
        // A key is present only if that unit allocated in the frame, so the key count is the
        // number of allocating units, on which the "only" and "0 B" figures below rest.
        var frameUnits = new Dictionary<string, long>[nFrames];
        var frameSites = new Dictionary<string, long>[nFrames];
        for (var i = 0; i < nFrames; i++) { frameUnits[i] = new(); frameSites[i] = new(); }
        var siteTypes = new Dictionary<string, Dictionary<string, long>>();
        var siteStacks = new Dictionary<string, Dictionary<string, long>>();
        var unitSites = new Dictionary<string, Dictionary<string, long>>();
        long outside = 0;
        var siteUnit = new Dictionary<string, string>();
        foreach (var e in allocs)
        {
            if (e.Thread != mainThread) continue;
            // An exact hit gives the marker's index, a miss the complement of the next later one.
            // With markers at 10, 20 and 30, times 15 and 20 both give k = 1, frame 0; times 10
            // and 5 give 0 and 35 gives 3, all outside the frames.
            var k = Array.BinarySearch(markerTimes, e.T);
            if (k < 0) k = ~k; // index of first marker after e.T
            if (k == 0 || k >= markers.Count) { outside++; continue; }
            var f = k - 1;
            // Allocations of the bench's own sampling are summed apart, so they neither make a
            // frame look dirty nor appear as a site.
            if (e.Stack.Any(s => s.Contains("PlayLoad+Sampler", StringComparison.Ordinal) || s.Contains("ProbeFrames", StringComparison.Ordinal))) { bench += e.Size; continue; }
            var (unit, site, stack) = Classify(e.Stack);
            // A site can be reached through stacks of different units; the last event seen decides
            // which unit the site table shows.
            siteUnit[site] = unit;
            frameUnits[f][unit] = frameUnits[f].GetValueOrDefault(unit) + e.Size;
            frameSites[f][site] = frameSites[f].GetValueOrDefault(site) + e.Size;
            var tn = typeNames.GetValueOrDefault(e.Type, "0x" + e.Type.ToString("x"));
            if (!siteTypes.TryGetValue(site, out var t)) siteTypes[site] = t = new();
            t[tn] = t.GetValueOrDefault(tn) + e.Size;
            (siteStacks.TryGetValue(site, out var ss) ? ss : siteStacks[site] = new()).TryAdd(stack, 0);
            // The statement above has made the entry with 0 if it was missing, so this addition
            // always finds its key.
            siteStacks[site][stack] += e.Size;
            (unitSites.TryGetValue(unit, out var us) ? us : unitSites[unit] = new()).TryAdd(site, 0);
            unitSites[unit][site] += e.Size;
        }

        // the bench's exact count against the events: frames at 0 B each way
        var exactZero = 0; var eventZero = 0; var both = 0; long exactSum = 0; long eventSum = 0;
        for (var i = 0; i < nFrames; i++)
        {
            // The marker that closes a frame carries that frame's byte count, hence i + 1; the
            // first marker's count belongs to no frame here.
            var exact = markers[i + 1].Bytes;
            var evs = frameUnits[i].Values.Sum();
            exactSum += exact; eventSum += evs;
            if (exact == 0) exactZero++;
            if (evs == 0) eventZero++;
            if (exact == 0 && evs == 0) both++;
        }
        var span = (markers[^1].T - markers[0].T) / 1000.0;
        Console.WriteLine($"trace {tracePath}: {nFrames} frames of the main thread (thread {mainThread}) over {span:F1} s, frame indices {markers[0].Index}-{markers[^1].Index}");
        Console.WriteLine($"bench's exact count: mean {exactSum / (double)nFrames:F0} B a frame, frames at 0 B {exactZero / (double)nFrames:P1}");
        Console.WriteLine($"the sampled events: mean {eventSum / (double)nFrames:F0} B a frame, frames with no event {eventZero / (double)nFrames:P1} (both zero {both / (double)nFrames:P1}); the bench's own bookkeeping {bench / (double)nFrames:F0} B a frame left out; events outside the frames {outside}");
        Console.WriteLine();

        // Prints one row per name found in the per-frame dictionaries, ordered by the frames it
        // allocates in, then by bytes. The flag separates the unit table, with the figures on
        // clean groups, from the site table, whose last column gives the unit when it differs from
        // the site.
        void Table(string title, Dictionary<string, long>[] perFrame, bool withSites)
        {
            var names = perFrame.SelectMany(d => d.Keys).Distinct();
            static bool IsGroup(string u) => u.StartsWith("G: ", StringComparison.Ordinal);
            var rows = names.Select(n =>
            {
                // For a frame holding A and "G: x", A gains in alone but not in only: it is not
                // the sole allocator, yet it would be the last one left once the groups were
                // clean.
                var frames = 0; long bytes = 0; var only = 0; var alone = 0;
                foreach (var d in perFrame)
                {
                    if (!d.TryGetValue(n, out var b)) continue;
                    frames++; bytes += b;
                    if (d.Count == 1) only++;
                    // the frame's other allocating units are all the groups' (the work taken as done)
                    if (d.Keys.All(u => u == n || IsGroup(u))) alone++;
                }
                return (Name: n, Frames: frames, Bytes: bytes, Only: only, Alone: alone);
            }).OrderByDescending(r => r.Frames).ThenByDescending(r => r.Bytes).ToList();
            Console.WriteLine($"## {title}");
            if (withSites)
            {
                // The Count test is needed because All is true for an empty frame, which would
                // then be counted here and in zero, and so twice in their sum.
                var groupsOnly = perFrame.Count(d => d.Count > 0 && d.Keys.All(IsGroup));
                var zero = perFrame.Count(d => d.Count == 0);
                Console.WriteLine($"frames with no allocation event {zero / (double)nFrames:P1}; frames whose every allocating unit is a group's {groupsOnly / (double)nFrames:P1} (so {(zero + groupsOnly) / (double)nFrames:P1} at 0 B were every group clean)");
                Console.WriteLine();
            }
            Console.WriteLine(withSites ? "| site | frames it allocates in | bytes a frame, over all frames | bytes a frame it allocates in | frames whose only site it is | frames it alone keeps from 0 B once the groups are clean |"
                : "| site | frames it allocates in | bytes a frame, over all frames | bytes a frame it allocates in | frames whose only site it is | its unit |");
            Console.WriteLine("|---|---:|---:|---:|---:|---:|");
            foreach (var r in rows)
            {
                if (r.Frames / (double)nFrames < minShare) continue;
                // A pipe in a name would end the table cell, so it is escaped. Dividing by
                // r.Frames can't hit zero, as a name is listed only if some frame holds it.
                Console.WriteLine($"| {r.Name.Replace("|", "\\|")} | {r.Frames / (double)nFrames:P1} | {r.Bytes / (double)nFrames:F0} | {r.Bytes / (double)r.Frames:F0} | {r.Only / (double)nFrames:P1} | {(withSites ? (r.Alone / (double)nFrames).ToString("P1") : siteUnit.GetValueOrDefault(r.Name, "") is var u && u != r.Name ? u : "")} |");
            }
            // The complement of the test in the loop above; the two must stay alike for the
            // skipped rows' bytes to add up here.
            var rest = rows.Where(r => r.Frames / (double)nFrames < minShare).ToList();
            if (rest.Count > 0) Console.WriteLine($"| ({rest.Count} more under {minShare:P1} of frames) | | {rest.Sum(r => r.Bytes) / (double)nFrames:F0} | | |");
            Console.WriteLine();
        }

        Table("by unit (a group of the groups file, or a site)", frameUnits, true);
        {
            // the groups taken as clean, then one unit at a time, each the one that brings the most frames to 0 B
            var clean = new HashSet<string>(frameUnits.SelectMany(d => d.Keys).Where(u => u.StartsWith("G: ", StringComparison.Ordinal)));
            // Frames without any event count as well, since All holds for an empty dictionary.
            int Zero() => frameUnits.Count(d => d.Keys.All(clean.Contains));
            Console.WriteLine("## frames at 0 B as units are made clean: the groups first, then each next unit the one that adds most");
            Console.WriteLine($"- now: {frameUnits.Count(d => d.Count == 0) / (double)nFrames:P1}; the groups clean: {Zero() / (double)nFrames:P1}");
            for (var step = 0; step < 10; step++)
            {
                // Counts for each remaining unit the frames it alone keeps from zero, given what
                // is already clean, and takes the largest. The choice is greedy: if the frames
                // left all hold both A and B, neither gains anything alone and the list ends
                // before its ten steps.
                var best = frameUnits.SelectMany(d => d.Keys).Distinct().Where(u => !clean.Contains(u))
                    .Select(u => (u, n: frameUnits.Count(d => d.ContainsKey(u) && d.Keys.All(k => k == u || clean.Contains(k)))))
                    .OrderByDescending(x => x.n).FirstOrDefault();
                if (best.u is null || best.n == 0) break;
                clean.Add(best.u);
                Console.WriteLine($"- and {best.u}: {Zero() / (double)nFrames:P1}");
            }
            Console.WriteLine();
        }
        {
            Console.WriteLine("## the units by bytes a frame (the first 15)");
            foreach (var (n, b) in frameUnits.SelectMany(d => d).GroupBy(kv => kv.Key).Select(g => (g.Key, g.Sum(kv => kv.Value))).OrderByDescending(x => x.Item2).Take(15))
                Console.WriteLine($"- {b / (double)nFrames:F0} B/frame, {frameUnits.Count(d => d.ContainsKey(n)) / (double)nFrames:P1} of frames: {n}");
            Console.WriteLine();
        }
        // Units without these prefixes are single sites already, so there is nothing to break
        // down.
        foreach (var (unit, sites) in unitSites.Where(u => u.Key.StartsWith("G: ") || u.Key.StartsWith("C: ")).OrderBy(u => u.Key))
        {
            Console.WriteLine($"### {unit}: its sites");
            // The bytes are those the site allocated within this unit, while the share of frames
            // covers the site under any unit.
            foreach (var (site, b) in sites.OrderByDescending(s => s.Value).Take(detail))
                Console.WriteLine($"- {frameSites.Count(d => d.ContainsKey(site)) / (double)nFrames:P1} of frames, {b / (double)nFrames:F1} B/frame: {site}");
        }
        Console.WriteLine();
        Table("by site (method and callers)", frameSites, false);
        Console.WriteLine("## the sites' types and stacks (sites in 1 % of frames or more)");
        foreach (var (site, types) in siteTypes)
        {
            // The cut here is a fixed 1 %, independent of --min-permille.
            var fr = frameSites.Count(d => d.ContainsKey(site));
            if (fr / (double)nFrames < 0.01) continue;
            Console.WriteLine($"### {site} ({fr / (double)nFrames:P1} of frames)");
            Console.WriteLine("types: " + string.Join(", ", types.OrderByDescending(t => t.Value).Take(6).Select(t => $"{t.Key} {t.Value / (double)nFrames:F1}")));
            foreach (var (st, b) in siteStacks[site].OrderByDescending(s => s.Value).Take(3))
                Console.WriteLine($"  {b / (double)nFrames:F1} B/frame: {st}");
        }
        // Setting this variable to a path adds a tab-separated dump: share of frames, bytes a
        // frame, unit and stack. Its stacks keep up to 30 of the program's own frames, plumbing
        // included, so it separates callers that the site names merge.
        if (Environment.GetEnvironmentVariable("ALLOCPROBE_STACKS") is { } dump)
        {
            var perStack = new Dictionary<string, (HashSet<int> Frames, long Bytes)>();
            foreach (var e in allocs)
            {
                if (e.Thread != mainThread) continue;
                var k = Array.BinarySearch(markerTimes, e.T);
                // The same mapping to frames as in the main loop, so the two reports' shares are
                // comparable.
                if (k < 0) k = ~k;
                if (k == 0 || k >= markers.Count) continue;
                var st = string.Join(" <- ", e.Stack.Where(f => !Framework(f)).Take(30).Select(Short));
                if (!perStack.TryGetValue(st, out var v)) perStack[st] = v = (new HashSet<int>(), 0);
                v.Frames.Add(k - 1);
                // The tuple is a value, so the new byte sum has to be stored back; the set of
                // frames is shared by reference and already holds this frame, counted once however
                // many events it has.
                perStack[st] = (v.Frames, v.Bytes + e.Size);
            }
            using var w = new StreamWriter(dump);
            // The unit comes from the first allocation whose joined text is the same, so stacks
            // that differ only in library frames share one line and one unit.
            foreach (var (st, v) in perStack.OrderByDescending(x => x.Value.Frames.Count))
                w.WriteLine($"{v.Frames.Count / (double)nFrames:P1}\t{v.Bytes / (double)nFrames:F1}\t{Classify(allocs.First(a => string.Join(" <- ", a.Stack.Where(f => !Framework(f)).Take(30).Select(Short)) == st).Stack).Unit}\t{st}");
        }
        return 0;
    }
}

/*
 * Runs one step of the clock: queued registrations and removals are applied to the handler maps,
 * both clocks are read once, due completion handlers run, and then the second, millisecond and
 * minute handlers are swept. Handlers may register, remove or clear while they run: new
 * registrations wait in addList for the next step, removed ids sit in delList and are skipped at
 * once, and a clear swaps in new maps, which the walks detect by reference. Deadlines are compared
 * with server time, while the periodic sweeps measure real time.
 */
namespace tq.util;

public partial class TimeCtrl
{
    /// <summary>
    /// Cleared in Step's finally block, so an exception that escapes a step cannot block the later
    /// ones.
    /// </summary>
    private bool ticking;

    private void Step()
    {
        if (ticking)
        {
            // the maps being walked would change under the walk
            LoggerHelper.Error("TimeCtrl.Tick called from inside a time handler; ignored", true);
            return;
        }
        ticking = true;
        try
        {
            EnsureInit();
            // An id both registered and removed since the last step enters the maps here and
            // leaves them in the next call, before a handler can run.
            ApplyAdditions();
            ApplyRemovals();
            frameTime = GetNowTimeMs();
            localFrameTime = GetZeralTime();
            CheckComplete();
            Sweep(everySecondHandles, ref lastTime, 1000, true);
            Sweep(everyMillisecondHandles, ref lastMillisecond, 1, false);
            Sweep(everyMinuteHandles, ref lastMinute, 60000, true);
        }
        finally { ticking = false; }
    }

    private void ApplyAdditions()
    {
        if (addList.Count == 0) return;
        // the queue is taken whole and a kept empty one stands in for it, so nothing is made at a step
        var adds = addList;
        addList = spareAdds;
        spareAdds = adds;
        foreach (var data in adds.Values)
        {
            switch (data.type)
            {
                case TimeEventType.deadLine:
                case TimeEventType.countDown:
                case TimeEventType.countDownMs:
                    completeHandles[data.id] = data.completeHandle!;
                    completeTimes[data.id] = data.deadLine;
                    if (data.everyHandle != null)
                    {
                        // Only countDownMs reports per millisecond; a deadLine reports per second
                        // even when it was set in milliseconds.
                        var map = data.type == TimeEventType.countDownMs ? everyMillisecondHandles : everySecondHandles;
                        map[data.id] = data.everyHandle;
                    }
                    break;
                case TimeEventType.sec:
                case TimeEventType.ms:
                case TimeEventType.minute:
                    var every = data.type == TimeEventType.sec ? everySecondHandles
                        : data.type == TimeEventType.ms ? everyMillisecondHandles : everyMinuteHandles;
                    every[data.id] = data.everyHandle!;
                    everyHandleTimes[data.id] = 0;
                    everyHandleTimesMax[data.id] = data.t;
                    break;
            }
        }
        foreach (var data in adds.Values) Recycle(data);
        adds.Clear();
    }

    private void ApplyRemovals()
    {
        if (delList.Count == 0) return;
        var dels = delList;
        delList = spareDels;
        spareDels = dels;
        foreach (var id in dels)
        {
            RemoveEverywhere(id);
            if (addList.Remove(id, out var data)) Recycle(data);
        }
        dels.Clear();
    }

    /// <summary>
    /// Ids missing from some or all maps are harmless, so repeated removals are too. A new map
    /// keyed by id needs a line here and in Init.
    /// </summary>
    private void RemoveEverywhere(double id)
    {
        completeHandles.Remove(id);
        completeTimes.Remove(id);
        everySecondHandles.Remove(id);
        everyMillisecondHandles.Remove(id);
        everyMinuteHandles.Remove(id);
        everyHandleTimesMax.Remove(id);
        everyHandleTimes.Remove(id);
        completeFailures.Remove(id);
    }

    private void CheckComplete()
    {
        if (completeHandles.Count == 0) return;
        // A walk cut short by a clear leaves finished ids behind, so the list is emptied before
        // use.
        checkCompleteRemoveList.Clear();
        var handles = completeHandles;
        var times = completeTimes;
        foreach (var (id, handler) in handles)
        {
            if (delList.Contains(id) || !times.TryGetValue(id, out var due)) continue;
            // The comparison is strict: a handler due exactly at frameTime waits for a later step.
            if (!(frameTime > due)) continue;
            try
            {
                handler(id);
                // Removal waits until the walk ends; a handler that throws is not listed, so it is
                // tried again next step until its failures reach the limit.
                checkCompleteRemoveList.Add(id);
            }
            catch (Exception ex)
            {
                // a handler that keeps failing would otherwise run, and log, every frame for ever
                completeFailures.TryGetValue(id, out var n);
                n++;
                if (n >= MaxCompleteFailures)
                {
                    LoggerHelper.Error("time complete handler failed " + n + " times, dropped, id:" + id + " " + ex.Message);
                    checkCompleteRemoveList.Add(id);
                }
                else
                {
                    completeFailures[id] = n;
                    LoggerHelper.Error(ex.Message);
                }
            }
            if (!ReferenceEquals(handles, completeHandles)) return; // cleared by the handler
        }
        foreach (var id in checkCompleteRemoveList) RemoveEverywhere(id);
        checkCompleteRemoveList.Clear();
    }

    private void Sweep(Dictionary<double, EveryHandle> map, ref double mark, double unit, bool atLeastOneUnit)
    {
        if (map.Count == 0) return;
        var elapsed = localFrameTime - mark;
        // Seconds and minutes wait for a whole unit to pass; milliseconds go on with any positive
        // time.
        if (atLeastOneUnit ? elapsed < unit : elapsed <= 0) return;
        // Passed units keep their fraction: 1016 ms in the second sweep counts as 1.016.
        var passed = elapsed / unit;
        foreach (var (id, handler) in map)
        {
            if (delList.Contains(id)) continue;
            // Time left is in the sweep's unit: 4500 ms before the deadline gives 4.5 in the
            // second sweep, handed over as 4. Purely periodic ids have no deadline and get 0.
            var left = completeTimes.TryGetValue(id, out var due) ? (due - frameTime) / unit : 0;
            EveryCheck(id, handler, left, passed);
            // Returning here also leaves the mark at the 0 that Init gave it.
            if (!ReferenceEquals(map, MapOf(unit))) return; // cleared by the handler
        }
        mark = localFrameTime;
    }

    private Dictionary<double, EveryHandle> MapOf(double unit)
        => unit == 1000 ? everySecondHandles : unit == 1 ? everyMillisecondHandles : everyMinuteHandles;

    private void EveryCheck(double id, EveryHandle handler, double left, double elapsed)
    {
        everyHandleTimes.TryGetValue(id, out var acc);
        acc += elapsed;
        // Every-handlers of deadlines and count-downs have no stored period, so they use one unit.
        // With period 3 and steps of 1.016, the sum reaches 3.048 and fires on the third sweep.
        if (!everyHandleTimesMax.TryGetValue(id, out var period)) period = 1;
        if (acc >= period)
        {
            // Dropping the sum before the call restarts the count from 0 even if the handler
            // throws; the surplus is not carried over, and a failing handler stays registered.
            everyHandleTimes.Remove(id);
            try
            {
                handler(id, Math.Floor((float)left));
            }
            catch (Exception ex)
            {
                LoggerHelper.Error(ex.Message);
            }
        }
        else
        {
            everyHandleTimes[id] = acc;
        }
    }
}

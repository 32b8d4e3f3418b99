/*
 * Runs AR placement without a device: a fake session answers hit tests, and a recorder logs the
 * listener calls that ARUtility_Android makes from them. The fake is the shared state of the
 * placement test, which sets a plane id, calls Update, then reads what was asked and what was
 * reported. Availability is checked through a callback, and KestrelARController is driven directly
 * with hits and pinches while listeners collect the events it dispatches. The fixture is reset
 * before each test, because dispatcher and timers are reached through static members.
 */
using System.Numerics;
using Client.Tests.Core;
using com.vantel.ar;
using Realm.Engine.Input;

namespace Client.Tests.PlatformBridges;

/// <summary>The AR placement mode over a session the test drives: plane hits under the screen's centre and the controller's events.</summary>
[Collection(CoreCollection.Name)]
public sealed class ArPlacementTests
{
    public ArPlacementTests(CoreFixture fx) => fx.Reset();

    private sealed class FakeSession : IArSession
    {
        /// <summary>
        /// Null means no plane: HitTest then returns false, though it still fills in a hit with an
        /// empty plane id.
        /// </summary>
        public string? PlaneUnderCentre;
        public Vector2 AskedAt;
        public readonly List<int> Modes = [];
        public event Action? TrackingStarted;
        public Func<int?> CheckAvailability() => () => 203;
        public void SetPlaneFindingMode(int mode) => Modes.Add(mode);
        public void StartTracking() => TrackingStarted?.Invoke();

        public bool HitTest(Vector2 screenPoint, out ArHit hit)
        {
            // Recorded before the result is decided, so a miss also shows which point was asked
            // for.
            AskedAt = screenPoint;
            hit = new ArHit(true, PlaneUnderCentre ?? "", null, Matrix4x4.CreateTranslation(1, 0, 2), 1.5);
            return PlaneUnderCentre is not null;
        }
    }

    private sealed class Recorder : AREventListener
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// The invariant culture keeps 1.5 from being written as "1,5" on a machine with a decimal
        /// comma.
        /// </summary>
        public void OnPlaneHitEnter(Matrix4x4 pose, double distance) => Calls.Add("enter " + distance.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void OnPlaneHitUpdate(Matrix4x4 pose, double distance) => Calls.Add("update");
        public void OnPlaneHitExit() => Calls.Add("exit");
    }

    [Fact]
    public void A_plane_under_the_centre_is_entered_once_updated_each_frame_and_left_when_another_takes_its_place()
    {
        var session = new FakeSession();
        // The lambda below captures this variable, so assigning it later changes the size the
        // utility reads.
        var size = (Width: 800, Height: 600);
        var ar = new ARUtility_Android(session, () => size);
        var listener = new Recorder();
        ar.SetEventListener(listener);
        ar.Enter();
        session.StartTracking();
        Assert.Equal([2], session.Modes);

        ar.Update();
        Assert.Equal(new Vector2(400, 300), session.AskedAt);
        session.PlaneUnderCentre = "p1";
        ar.Update();
        ar.Update();
        session.PlaneUnderCentre = "p2";
        ar.Update();
        size = (1000, 500);
        ar.Update();
        Assert.Equal(new Vector2(500, 250), session.AskedAt);
        session.PlaneUnderCentre = null;
        ar.Update();
        ar.Update();
        // Seven updates give these six calls: the first and last misses add nothing, while the
        // change from p1 to p2 gives both an exit and an enter.
        Assert.Equal(["enter 1.5", "update", "exit", "enter 1.5", "update", "exit"], listener.Calls);

        // placed: planes are no longer looked for, and the frame's hit tests stop
        session.PlaneUnderCentre = "p3";
        ar.SetPreviewMode(true);
        ar.Update();
        Assert.Equal([2, 0], session.Modes);
        Assert.Equal(6, listener.Calls.Count);
    }

    [Fact]
    public void The_base_utility_says_not_capable_and_the_session_variant_answers_the_session_status_a_frame_later()
    {
        var status = -1;
        new ARUtility_General().CheckAvailability(s => status = s);
        Assert.Equal(100, status);
        new ARUtility_Android(new FakeSession(), () => (1, 1)).CheckAvailability(s => status = s);
        // Still the base utility's 100: the session's 203 reaches the callback only when the
        // timers tick.
        Assert.Equal(100, status);
        tq.util.TimerManager2.Tick();
        Assert.Equal(203, status);
    }

    [Fact]
    public void The_controller_turns_hits_and_two_finger_drags_into_the_scripts_events()
    {
        var events = new List<string>();
        foreach (var name in new[] { tq.game.evt.ArEvent.AddAnchor, tq.game.evt.ArEvent.RayHitPoint, tq.game.evt.ArEvent.RayCheckFail, tq.game.evt.ArEvent.DoubleTouch })
            EventDispatcher.AddEventListener(name, a => events.Add(name + (a is { Length: > 0 } ? " " + Convert.ToString(a[0], System.Globalization.CultureInfo.InvariantCulture) : "")));
        var c = new KestrelARController();

        c.OnPlaneHitEnter(Matrix4x4.Identity, 1);
        c.OnPlaneHitUpdate(Matrix4x4.Identity, 1);
        c.isProgressComp = true;
        c.OnPlaneHitEnter(Matrix4x4.Identity, 1);
        // The recorded point is this pose's translation. The earlier update with the identity
        // pose, made before isProgressComp was set, leaves no point in the list.
        c.OnPlaneHitUpdate(Matrix4x4.CreateTranslation(3, 0, 4), 1);
        c.OnPlaneHitExit();
        Assert.False(c.isProgressComp);
        c.isCloneComp = true;
        c.OnPlaneHitExit();

        static Touch T(int finger, float y, TouchPhase phase) => new(finger, new Vector2(100, y), Vector2.Zero, phase);
        // The fingers share x = 100, so their distance is the gap in y: 100, 140, 130, 130, 140.
        // The step is 0.005 for a change of 40 and -0.005 for one of 10, so only the direction
        // counts. The last gap grows but gives nothing, as one finger is stationary.
        c.Pinch(T(1, 100, TouchPhase.Began), T(2, 200, TouchPhase.Began));
        c.Pinch(T(1, 90, TouchPhase.Moved), T(2, 230, TouchPhase.Moved));   // apart
        c.Pinch(T(1, 100, TouchPhase.Moved), T(2, 230, TouchPhase.Moved));  // together
        c.Pinch(T(1, 110, TouchPhase.Moved), T(2, 240, TouchPhase.Moved));  // sideways in distance: nothing
        c.Pinch(T(1, 120, TouchPhase.Moved), T(2, 260, TouchPhase.Stationary));
        Assert.Equal(["AddAnchor", "RayHitPoint <3, 0, 4>", "RayCheckFail", "DoubleTouch 0.005", "DoubleTouch -0.005"], events);
    }
}

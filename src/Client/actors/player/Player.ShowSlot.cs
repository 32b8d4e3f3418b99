using Realm.Engine.Scene;
using tq.game;

namespace tq.scene.view
{
    /// <summary>
    /// The display slot: only so many other players are drawn, and the one holding a slot shows its model. The
    /// scripts ask for a slot by reading <see cref="showRes"/>; a slot taken over by a nearer player hides this one.
    /// </summary>
    public partial class Player : IScreenShowHolder
    {
        public ScreenShowRes? mShowRes;

        uint IScreenShowHolder.id => id;

        public bool IsGone => disposed || !this.IsAlive();

        /// <summary>The slot held; asks the controller again while none or a hidden one is held.</summary>
        public ScreenShowRes? showRes
        {
            get
            {
                if (mShowRes is null || !mShowRes.show)
                {
                    var answer = ScreenShowController.Instance.TryGetResource(mShowRes, id);
                    mShowRes = answer;
                    answer.SetPlayer(this);
                }
                return mShowRes;
            }
        }

        /// <summary>Applies a change of the held slot's shown flag (a slot taken away calls this).</summary>
        public void UpdateShowModel()
        {
            if (mShowRes is null || mShowRes.show == mShowModel) return;
            mShowModel = mShowRes.show;
            mShowRes.ShowModel();
        }

        /// <summary>Asks for a slot and applies what it says.</summary>
        public void RequestShowRes()
        {
            var res = showRes;
            if (res is null || res.show == mShowModel) return;
            mShowModel = res.show;
            res.ShowModel();
        }

        /// <summary>Another player in the scene asks for its slot (the main player and bosses shown as players hold none).</summary>
        public void updateShowModel()
        {
            if (isInScene && !isSelf && !isBoss) RequestShowRes();
        }

        /// <summary>Gives the slot back; the player counts as shown again.</summary>
        public void ReleaseShowRes()
        {
            mShowModel = true;
            mShowRes?.Release();
            mShowRes = null;
        }
    }
}

/*
 * Builds the simplest actors the skill display can work on, one coloured cube each, and a scene
 * that finds them by id. A BoxRole makes its scene objects in the constructor and hangs body, hit
 * point and flying point under one root, so moving or turning the root carries them all. Effects
 * are parented to one of those transforms or set down at the root's place, while shows and hurts
 * go to callbacks the owner sets. BoxScene only looks roles up; its owner fills the dictionaries
 * and Main.
 */
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Client.Tests.Skills
{
    using tq.game;

    /// <summary>
    /// A plain actor for the combat display: a coloured box with a hit point and a flying point, placing effects as
    /// the actors do. The skill screenshot and the skill-show benchmark use it.
    /// </summary>
    public sealed class BoxRole : ISkillRole
    {
        /// <summary>
        /// The root is at the feet: with the default height of 1.8 the cube's centre sits at 0.9,
        /// the hit point at 1.08 and the flying point at 1.26, half a unit along local z.
        /// </summary>
        public BoxRole(Engine engine, uint id, Vector3 at, Color color, float height = 1.8f, bool isSelf = false)
        {
            TempId = id;
            this.isSelf = isSelf;
            gameObject = new SceneObject(engine, "role" + id);
            gameObject.Transform.Position = at;
            var body = new SceneObject(engine, "body");
            body.Transform.SetParent(gameObject.Transform, false);
            body.Transform.LocalPosition = new Vector3(0, height / 2, 0);
            body.Transform.LocalScale = new Vector3(0.8f, height, 0.8f);
            body.AddComponent<MeshFilter>().Mesh = Mesh.Cube("box");
            body.AddComponent<MeshRenderer>().Material = new Material("role" + id) { Color = color };
            hitBind = Child(engine, "hit", new Vector3(0, height * 0.6f, 0));
            flyingBind = Child(engine, "fly", new Vector3(0, height * 0.7f, 0.5f));
            ServerPosVec3 = at;
        }

        /// <summary>
        /// Hangs the point on the root and not on the body, whose scale would stretch the offset.
        /// </summary>
        private Transform Child(Engine engine, string name, Vector3 local)
        {
            var t = new SceneObject(engine, name).Transform;
            t.SetParent(gameObject.Transform, false);
            t.LocalPosition = local;
            return t;
        }

        public uint TempId { get; }
        public bool show { get; set; } = true;
        public bool isSelf { get; }
        public bool IsBossView { get; set; }
        public bool death { get; set; }
        public Vector3 ServerPosVec3 { get; set; }
        public SceneObject gameObject { get; }
        public Transform? flyingBind { get; }
        public Transform? hitBind { get; }

        /// <summary>What a show and a hurt do on this actor (the scene that made it decides).</summary>
        public Action<BoxRole, SkillShowData>? OnShow, OnHurt;

        /// <summary>
        /// Moves the drawn root and ServerPosVec3 together, so the two agree after each call.
        /// </summary>
        public void SetPos(Vector3 position, float yOffset)
        {
            gameObject.Transform.Position = position;
            ServerPosVec3 = position;
        }

        public void setRotation(Vector3 destination, Vector3 current)
        {
            var d = destination - current;
            // Height is left out of the look target so the box stays upright; a difference of
            // 0.001 or less gives no usable direction and keeps the old facing.
            if (d.LengthSquared() > 1e-6f) gameObject.Transform.LookAt(gameObject.Transform.Position + new Vector3(d.X, 0, d.Z));
        }

        public void PlaySkillShow(SkillShowData data) => OnShow?.Invoke(this, data);
        public void PlaySkillHurt(SkillShowData data) => OnHurt?.Invoke(this, data);
        /// <summary>
        /// Shares OnHurt with the plain hurt; the callback is not told which of the two was called.
        /// </summary>
        public void PlayBossSkillHurt(SkillShowData data) => OnHurt?.Invoke(this, data);

        /// <summary>
        /// Parents first and then zeroes the local position, which puts the effect exactly on the
        /// parent and lets it follow.
        /// </summary>
        private static void Under(SceneObject fx, Transform parent)
        {
            fx.Transform.SetParent(parent, false);
            fx.Transform.LocalPosition = Vector3.Zero;
        }

        public void BindSkillOnBody(SceneObject fx) => Under(fx, gameObject.Transform);
        /// <summary>
        /// Copies the position once without parenting, so the effect stays behind when the actor
        /// moves on.
        /// </summary>
        public void BindSkillOnPos(SceneObject fx) => fx.Transform.Position = gameObject.Transform.Position;
        public void BindSkillOnXpBind(SceneObject fx) => Under(fx, gameObject.Transform);
        public void BindHitSkillFx(SceneObject fx) => Under(fx, hitBind!);
        public void BindSkillOnWeaponEffect(SceneObject fx) => Under(fx, flyingBind!);
    }

    /// <summary>A scene of stand-in actors by id.</summary>
    public sealed class BoxScene : ISkillScene
    {
        public readonly Dictionary<uint, BoxRole> Players = new(), Bosses = new();
        public BoxRole? Main;

        /// <summary>
        /// An unknown id gives a reference built on null, not an exception.
        /// </summary>
        public SkillRoleRef getPlayer(uint id) => new(Players.GetValueOrDefault(id));
        public SkillRoleRef getBoss(uint id) => new(Bosses.GetValueOrDefault(id));
        public SkillRoleRef getMainPlayer() => new(Main);
    }
}

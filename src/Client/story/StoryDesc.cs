/*
 * Turns the text description of a story object into a typed record, or into null with a reason a
 * person can read. Parse splits the text at semicolons, checks the kind and name, then hands each
 * remaining part to Numbers, which returns exactly the requested count of finite floats or fills
 * in the error. The first failure ends the work, so a caller gets either a complete description
 * with a null error or null with one message.
 */
using System.Globalization;
using System.Numerics;

namespace tq.scene.story
{
    /// <summary>
    /// A track group's or shot's description: "kind:name;(sx,sy,sz);(px,py,pz);(qx,qy,qz,qw)", the object's kind and
    /// name, then its local scale, position and rotation.
    /// </summary>
    public sealed record StoryDesc(string Kind, string Name, Vector3 Scale, Vector3 Position, Quaternion Rotation)
    {
        /// <summary>Reads a description; a malformed one gives null and the reason.</summary>
        public static StoryDesc? Parse(string? text, out string? error)
        {
            error = null;
            if (string.IsNullOrWhiteSpace(text))
            {
                error = "empty description";
                return null;
            }
            var parts = text.Split(';');
            if (parts.Length != 4)
            {
                error = "four parts separated by ';' expected, found " + parts.Length;
                return null;
            }
            var head = parts[0].Split(':');
            if (head.Length != 2 || head[0].Trim().Length == 0 || head[1].Trim().Length == 0)
            {
                error = "'kind:name' expected, found '" + parts[0] + "'";
                return null;
            }
            // The || chain stops at the first null, so the message names the earliest bad part in
            // the order scale, position, rotation.
            if (Numbers(parts[1], 3, "scale", ref error) is not { } s || Numbers(parts[2], 3, "position", ref error) is not { } p
                || Numbers(parts[3], 4, "rotation", ref error) is not { } q)
                return null;
            var rotation = new Quaternion(q[0], q[1], q[2], q[3]);
            // A quaternion shorter than about 0.001 has no usable direction to normalize, so it is
            // refused. Other lengths are accepted and scaled below: (0,0,0,2) becomes (0,0,0,1).
            if (rotation.LengthSquared() < 1e-6f)
            {
                error = "rotation is not a rotation (zero quaternion)";
                return null;
            }
            return new StoryDesc(head[0].Trim(), head[1].Trim(), new Vector3(s[0], s[1], s[2]), new Vector3(p[0], p[1], p[2]), Quaternion.Normalize(rotation));
        }

        private static float[]? Numbers(string part, int count, string what, ref string? error)
        {
            var inner = part.Trim();
            // The length test must come first, because indexing an empty part would throw.
            if (inner.Length < 2 || inner[0] != '(' || inner[^1] != ')')
            {
                error = what + " must be written in parentheses: '" + part + "'";
                return null;
            }
            // Empty parentheses still split into one empty item, so "()" is reported as "found 1".
            var items = inner[1..^1].Split(',');
            if (items.Length != count)
            {
                error = what + " needs " + count + " numbers, found " + items.Length;
                return null;
            }
            var values = new float[count];
            for (var i = 0; i < count; i++)
            {
                // The invariant culture keeps '.' as the decimal sign whatever the machine's
                // locale, which matters since ',' separates the items. The finite check refuses
                // text such as "NaN" that TryParse accepts.
                if (!float.TryParse(items[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                {
                    error = what + " number " + (i + 1) + " is not a finite decimal number: '" + items[i].Trim() + "'";
                    return null;
                }
            }
            return values;
        }
    }
}

using ProtoCmd;

namespace Realm.Server.World;

/// <summary>
/// What a player wears as the other clients see it: per part the dress id career × 1000 + part × 10 + variant,
/// when the dress table has it for that part (variant 1 in its place otherwise; 0 leaves the part to the client's
/// placeholder).
/// </summary>
public static class WorldDress
{
    /// <summary>The parts the worn dress fills: head, hair, face, body, hand, leg, foot.</summary>
    public const int FirstPart = 1, LastPart = 7;

    public static uint Id(IReadOnlyDictionary<int, int> dresses, int career, int part, int variant)
    {
        foreach (var v in variant == 1 ? [1] : new[] { variant, 1 })
        {
            var id = career * 1000 + part * 10 + v;
            if (dresses.TryGetValue(id, out var p) && p == part) return (uint)id;
        }

        return 0;
    }

    public static t_MapUserDressData For(IReadOnlyDictionary<int, int> dresses, int career, int variant)
    {
        uint P(int part) => Id(dresses, career, part, variant);
        return new t_MapUserDressData
        {
            headID = P(1), hairID = P(2), faceID = P(3), bodyID = P(4), handID = P(5), legID = P(6), footID = P(7),
        };
    }

    /// <summary>The look a character keeps: one of the two outfits of its career, by its id.</summary>
    public static int Variant(uint characterId) => (int)(characterId % 2) + 1;
}

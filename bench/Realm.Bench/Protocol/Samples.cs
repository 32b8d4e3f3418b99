/*
 * Builds the fixed sample messages, each as the generated class and as its protobuf-net contract.
 * The values are written once, in the generated form; the Pn methods encode that form and let
 * protobuf-net read the bytes. Each call returns a new object with the same values.
 */
using ProtoBuf;
using ProtoCmd;

namespace Realm.Bench.Protocol;

/// <summary>
/// The three benchmarked messages. The protobuf-net contracts get the same values by reading our encoding, and the
/// benchmarks check that protobuf-net writes those bytes again.
/// </summary>
public static class Samples
{
    /// <summary>
    /// A field whose tag the contract lacks is silently dropped here; it shows only when the
    /// benchmark's set-up compares the bytes.
    /// </summary>
    public static PnMove PnMove() => Serializer.Deserialize<PnMove>(ProtoCodec.ToArray(Move()).AsSpan());

    public static PnMapNpcScreen PnMapScreen() => Serializer.Deserialize<PnMapNpcScreen>(ProtoCodec.ToArray(MapScreen()).AsSpan());

    public static PnChat PnChat() => Serializer.Deserialize<PnChat>(ProtoCodec.ToArray(Chat()).AsSpan());

    public static stUserMoveMoveUserCmd Move() => new()
    {
        dwTimestamp = 123456, dwUserTempID = 40001, dwMoveSpeed = 640, byDirect = 3, byStep = 1,
        fromx = 210, fromy = 317, x = 211, y = 318, toX = 240, toY = 350, dirX = -1, dirY = 1,
    };

    public static stMapNpcDataMapScreenUserCmd MapScreen()
    {
        // Must match the loop's bound, since nothing derives it from the list.
        var message = new stMapNpcDataMapScreenUserCmd { size = 50 };
        // The entries differ by index: i = 9 gives x 109, byDir 1, dwNpcDataID 3005 and a name, as
        // 9 divides by 3. In all, 17 of the 50 are named.
        for (uint i = 0; i < 50; i++)
        {
            message.mnd.Add(new t_MapNpcDataPos
            {
                x = 100 + i, y = 200 + i, byDir = i % 8,
                parentfield = new t_MapNpcData
                {
                    byState = [1, 0, 0, 4],
                    parentfield = new t_NpcData
                    {
                        dwMapNpcTempID = 900000 + i, dwNpcDataID = 3001 + (i % 5), hp = 125000 + i, maxhp = 150000,
                        movespeed = 480, byDirect = i % 8, level = 60, sideId = 2, belongUsrName = i % 3 == 0 ? "守卫" : "",
                    },
                },
            });
        }

        return message;
    }

    public static stChannelChatUserCmd Chat()
    {
        var message = new stChannelChatUserCmd
        {
            dwType = 2, dwFromUserId = 10023, dwFromID = 10023, toName = "", velmorFlag = 1, dwFaceID = 12,
            zoneName = "一区", pstrName = "云中鹤", pstrChat = "组队去副本，来两个输出 [item:3001] 速来", country = 2,
            vipLevel = 5, level = 87, dwChatTime = 1700000000,
        };
        message.hyperLinkParams.Add(new stHyperLinkParam { type = 1, req = 3001, ret = 77 });
        return message;
    }
}

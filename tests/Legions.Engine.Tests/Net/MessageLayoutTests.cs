using System.Numerics;
using System.Text;
using Legions.Engine.Core;
using Legions.Engine.Net;
using LiteNetLib.Utils;

namespace Legions.Engine.Tests.Net;

/// <summary>
/// Whole messages byte for byte: the two-player soldier's and match manager's messages as a table of
/// arguments and the bytes they must become, then read back; and a State message carrying two deltas.
/// </summary>
public sealed class MessageLayoutTests : IDisposable
{
    public MessageLayoutTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>The messages a networked soldier and a match manager exchange, with the game's argument types.</summary>
    private sealed class Soldier : NetworkBehaviour
    {
        [ClientRpc] private void RpcSetClosestCastle(Vector3 attackPosition, uint castleId) { }
        [ClientRpc] private void RpcSetCurrentTarget(NetworkIdentity? target) { }
        [ClientRpc] private void RpcChangeDestination(uint destination) { }
        [ClientRpc] private void RpcSetAnimation(string flag, bool state) { }
        [ClientRpc] private void RpcResumeAgent() { }
        [Command] private void CmdGoToClickedPosition(Vector3 position) { }
        [Command] private void CmdShoot(Quaternion rotation) { }
        [ClientRpc] private void RpcAssignArrow(GameObject? arrow) { }
        [ClientRpc] private void RpcEndBattle(float player1Castle, float player2Castle, float duration, uint player1Kills, uint player2Kills) { }
    }

    /// <summary>Stands for a networked object with this id in the table; made live in the test.</summary>
    public sealed record Ref(uint NetId);

    private static byte[] F(params float[] values) => [.. values.SelectMany(BitConverter.GetBytes)];

    /// <summary>A LiteNetLib text: its UTF-8 length + 1 as 16 bits (0 for empty), then the bytes.</summary>
    private static byte[] S(string s)
    {
        var utf8 = Encoding.UTF8.GetBytes(s);
        return [.. BitConverter.GetBytes((ushort)(utf8.Length == 0 ? 0 : utf8.Length + 1)), .. utf8];
    }

    public static TheoryData<string, object?[], byte[]> Messages => new()
    {
        { "RpcSetClosestCastle", [new Vector3(1, 2, 3), 5u], [.. F(1, 2, 3), 0x05] },
        { "RpcSetCurrentTarget", [new Ref(200)], [0xC8, 0x01] },
        { "RpcSetCurrentTarget", [null], [0x00] },
        { "RpcChangeDestination", [3u], [0x03] },
        { "RpcSetAnimation", ["Attacking", false], [.. S("Attacking"), 0x00] },
        { "RpcSetAnimation", ["", true], [0x00, 0x00, 0x01] },
        { "RpcResumeAgent", [], [] },
        { "CmdGoToClickedPosition", [new Vector3(4, 0, -2.5f)], F(4, 0, -2.5f) },
        { "CmdShoot", [new Quaternion(0, 0.6f, 0, 0.8f)], F(0, 0.6f, 0, 0.8f) },
        { "RpcAssignArrow", [new Ref(7)], [0x07] },
        { "RpcEndBattle", [0f, 812.5f, 83.4f, 3u, 130u], [.. F(0, 812.5f, 83.4f), 0x03, 0x82, 0x01] },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_message_is_its_kind_id_behaviour_name_and_arguments_in_order(string name, object?[] table, byte[] payload)
    {
        var info = MessageTable.Find(typeof(Soldier), name)!;
        object?[] args = [.. table.Select((a, i) => a is Ref r ? Live(r.NetId, info.Parameters[i]) : a)];
        var w = new NetDataWriter();
        var kind = info.Kind == MessageKind.Command ? MessageType.Command : MessageType.Rpc;
        NetworkManager.WriteCall(w, kind, 300, 1, info, args);

        // type, net id 300 packed (AC 02), behaviour 1, the name, the arguments
        byte[] expected = [(byte)kind, 0xAC, 0x02, 0x01, .. S(name), .. payload];
        Assert.Equal(expected, w.CopyData());

        var r = new NetDataReader(w.CopyData());
        Assert.Equal((byte)kind, r.GetByte());
        Assert.Equal(300u, r.GetPackedUInt());
        Assert.Equal(1u, r.GetPackedUInt());
        Assert.Equal(name, r.GetString());
        var back = info.ReadArgs(r, null!, 256, out var problem);
        Assert.Null(problem);
        // With no registry to look in, a named object reads as one this device does not have.
        Assert.Equal(table.Select(a => a is Ref ? null : a), back);

        object Live(uint id, Type type)
        {
            var go = new GameObject($"object {id}");
            var identity = go.AddComponent<NetworkIdentity>();
            identity.NetId = id;
            return type == typeof(GameObject) ? go : identity;
        }
    }

    [Fact]
    public void A_state_message_lists_each_changed_object_with_the_length_of_its_delta()
    {
        var first = new GameObject("first").AddComponent<Probe>();
        var second = new GameObject("second").AddComponent<Probe>();
        first.Going.Value = true;                              // mask 4
        second.Clicked.Value = new Vector3(1, 0, 2);            // mask 1 …
        second.TargetPos.Value = new Vector3(0, 0, -1);         // … | 2
        var w = new NetDataWriter();
        var scratch = new NetDataWriter();
        w.Put((byte)MessageType.State);
        NetworkManager.PutStateEntry(w, scratch, 5, 0, first, first.ChangedMask);
        NetworkManager.PutStateEntry(w, scratch, 130, 2, second, second.ChangedMask);

        byte[] expected =
        [
            (byte)MessageType.State,
            0x05, 0x00, 0x02, 0x04, 0x01,                                 // id 5, behaviour 0, 2 bytes: mask 4, flag
            0x82, 0x01, 0x02, 0x19, 0x03, .. F(1, 0, 2), .. F(0, 0, -1),  // id 130, behaviour 2, 25 bytes: mask 3, two vectors
        ];
        Assert.Equal(expected, w.CopyData());
    }
}

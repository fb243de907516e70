/*
 * Pins down the exact bytes of packed numbers, field states, message arguments and rotations, so
 * that a change to the format shows as a failed test. Most cases write a value, compare the bytes
 * with a list built by hand, then read them back into a fresh object. Others feed in malformed
 * bytes and expect an exception or a stated problem. Probe supplies the fields and messages,
 * looked up through MessageTable; the last class checks that the table rejects declarations it
 * cannot send.
 */
using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Net;
using LiteNetLib.Utils;

namespace Legions.Engine.Tests.Net;

/// <summary>The byte layouts of packed numbers, synchronised states and message arguments.</summary>
public sealed class WireFormatTests : IDisposable
{
    public WireFormatTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Seven bits a byte, lowest first, with the top bit set while more follow. 300 is 2 × 128 +
    /// 44, so 44 goes out as 0x2C + 0x80 = 0xAC, then 0x02. The largest value fills four bytes with
    /// 28 bits and leaves four bits for the fifth, hence 0x0F.
    /// </summary>
    [Theory]
    [InlineData(0u, new byte[] { 0x00 })]
    [InlineData(1u, new byte[] { 0x01 })]
    [InlineData(127u, new byte[] { 0x7F })]
    [InlineData(128u, new byte[] { 0x80, 0x01 })]
    [InlineData(300u, new byte[] { 0xAC, 0x02 })]
    [InlineData(uint.MaxValue, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]
    public void Packed_numbers_take_seven_bits_a_byte_and_read_back(uint value, byte[] expected)
    {
        var w = new NetDataWriter();
        w.PutPackedUInt(value);
        Assert.Equal(expected, w.CopyData());
        Assert.Equal(value, new NetDataReader(expected).GetPackedUInt());
    }

    /// <summary>
    /// The fifth byte has room for four bits only, so 0x1F would set a 33rd; in the second row the
    /// fifth byte still announces another.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F })]        // past 32 bits
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })]  // six bytes
    public void Packed_numbers_longer_than_32_bits_are_refused(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => new NetDataReader(bytes).GetPackedUInt());

    /// <summary>
    /// The set top bit promises a byte that is not there. Running out of data gives
    /// InvalidOperationException, unlike the InvalidDataException for a number that is too long.
    /// </summary>
    [Fact]
    public void Truncated_packed_number_is_refused() =>
        Assert.Throws<InvalidOperationException>(() => new NetDataReader(new byte[] { 0x80 }).GetPackedUInt());

    private static byte[] F(params float[] values) => [.. values.SelectMany(BitConverter.GetBytes)];

    private static Probe NewProbe() => new GameObject("p").AddComponent<Probe>();

    /// <summary>
    /// Carries no mask: two vectors of 12 bytes and one flag byte make 25 bytes, so the reader
    /// depends on the declaration order alone.
    /// </summary>
    [Fact]
    public void Full_state_is_every_field_in_declaration_order()
    {
        var p = NewProbe();
        p.Clicked.Value = new Vector3(1, 2, 3);
        p.TargetPos.Value = new Vector3(-4, 5.5f, 0);
        p.Going.Value = true;
        var w = new NetDataWriter();
        p.WriteFullState(w);
        Assert.Equal([.. F(1, 2, 3), .. F(-4, 5.5f, 0), 1], w.CopyData());

        var copy = NewProbe();
        copy.ReadFullState(new NetDataReader(w.CopyData()), null);
        Assert.Equal(new Vector3(1, 2, 3), copy.Clicked.Value);
        Assert.Equal(new Vector3(-4, 5.5f, 0), copy.TargetPos.Value);
        Assert.True(copy.Going.Value);
    }

    /// <summary>
    /// Each mask is the sum of clicked 1, target 2 and going 4. The names are listed in declaration
    /// order, because the test also compares them with the order in which events are raised.
    /// </summary>
    public static TheoryData<string[], uint> Changes => new()
    {
        { ["clicked"], 1 },
        { ["target"], 2 },
        { ["going"], 4 },
        { ["clicked", "going"], 5 },
        { ["target", "going"], 6 },
        { ["clicked", "target", "going"], 7 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Delta_is_a_packed_mask_then_only_the_changed_fields_in_order(string[] changed, uint mask)
    {
        var p = NewProbe();
        // Starts from an empty mask, so it ends up holding just the fields set below.
        p.ClearChanged();
        // The mask is at most 7 here, so its packed form is this single byte.
        var expected = new List<byte> { (byte)mask };
        if (changed.Contains("clicked")) { p.Clicked.Value = new Vector3(7, 8, 9); expected.AddRange(F(7, 8, 9)); }
        if (changed.Contains("target")) { p.TargetPos.Value = new Vector3(0.5f, 0, -1); expected.AddRange(F(0.5f, 0, -1)); }
        if (changed.Contains("going")) { p.Going.Value = true; expected.Add(1); }
        Assert.Equal(mask, p.ChangedMask);

        var w = new NetDataWriter();
        p.WriteDelta(w, p.ChangedMask);
        Assert.Equal(expected, w.CopyData());

        var copy = NewProbe();
        copy.Clicked.Value = new Vector3(-1, -1, -1); // an unchanged field keeps whatever the copy has
        // Subscribed after Clicked was set above, so only changes made by ReadDelta are recorded.
        var raised = new List<string>();
        copy.Clicked.Changed += _ => raised.Add("clicked");
        copy.TargetPos.Changed += _ => raised.Add("target");
        copy.Going.Changed += _ => raised.Add("going");
        copy.ReadDelta(new NetDataReader(w.CopyData()), null);
        // A field missing from the mask must not raise Changed, and those present must raise it in
        // declaration order.
        Assert.Equal(changed, raised);
        Assert.Equal(changed.Contains("clicked") ? new Vector3(7, 8, 9) : new Vector3(-1, -1, -1), copy.Clicked.Value);
        Assert.Equal(changed.Contains("going"), copy.Going.Value);
    }

    [Fact]
    public void Setting_a_field_to_its_own_value_changes_nothing()
    {
        var p = NewProbe();
        p.Clicked.Value = new Vector3(1, 1, 1);
        // Without this the first assignment would still be in the mask and hide what the second
        // one does.
        p.ClearChanged();
        p.Clicked.Value = new Vector3(1, 1, 1);
        Assert.Equal(0u, p.ChangedMask);
    }

    /// <summary>
    /// Mask 8 is the fourth bit, the first one past the three fields Probe declares.
    /// </summary>
    [Fact]
    public void Delta_naming_an_undeclared_field_is_refused()
    {
        var copy = NewProbe();
        Assert.Throws<InvalidDataException>(() => copy.ReadDelta(new NetDataReader(new byte[] { 8 }), null));
    }

    private static MessageInfo Message(string name) => MessageTable.Find(typeof(Probe), name)!;

    /// <summary>
    /// 300 packs to AC 02; the text "ab" is its length plus one, 3, as 16 bits, then its letters.
    /// </summary>
    [Fact]
    public void Command_arguments_follow_the_parameter_order_with_packed_whole_numbers()
    {
        var w = new NetDataWriter();
        Message("CmdPick").WriteArgs(w, [300u, "ab"]);
        Assert.Equal(new byte[] { 0xAC, 0x02, 3, 0, (byte)'a', (byte)'b' }, w.CopyData());

        w.Reset();
        // A null object is one zero byte and an empty text two, which makes the three leading
        // zeros. The colour is four floats, and 2 fits one packed byte.
        Message("RpcLabel").WriteArgs(w, [null, "", new Color(1, 0, 0.5f, 1), 2u]);
        Assert.Equal([0, 0, 0, .. F(1, 0, 0.5f, 1), 2], w.CopyData());
    }

    /// <summary>
    /// The first row is a complete CmdPick of 300 and "ab" with one byte too many. The second has a
    /// text of 300 characters against the limit of 256 that the test passes.
    /// </summary>
    public static TheoryData<byte[], string> BadArguments => new()
    {
        { [0xAC, 0x02, 3, 0, (byte)'a', (byte)'b', 99], "1 bytes past the last argument" },
        { [1, .. Text(new string('x', 300))], "is 300 characters long" },
    };

    private static byte[] Text(string s) { var w = new NetDataWriter(); w.Put(s); return w.CopyData(); }

    /// <summary>
    /// These payloads can be read to the end, so the refusal comes back in problem instead of as an
    /// exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Leftover_bytes_and_long_texts_are_refused(byte[] payload, string reason)
    {
        Message("CmdPick").ReadArgs(new NetDataReader(payload), null!, 256, out var problem);
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// A Vector3 needs 12 bytes and only 8 are given.
    /// </summary>
    [Fact]
    public void Truncated_arguments_throw_instead_of_reading_past_the_message() =>
        Assert.Throws<InvalidOperationException>(() => Message("CmdMove").ReadArgs(new NetDataReader(F(1, 2)), null!, 256, out _));

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(30f, -135f, 10f)]
    [InlineData(-89f, 45f, 170f)]
    public void Rotations_pack_into_32_bits_within_a_fifth_of_a_degree(float pitch, float yaw, float roll)
    {
        // The library call takes yaw first and works in radians, while the rows list pitch first
        // in degrees.
        var q = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, roll * MathF.PI / 180f);
        var back = NetworkTransform.UnpackRotation(NetworkTransform.PackRotation(q));
        // Angle between two unit quaternions: twice the arc cosine of their dot product. Abs is
        // needed because q and -q are the same rotation, and Min because rounding can lift the dot
        // above 1, where Acos gives NaN.
        float angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(q, back)))) * 180f / MathF.PI;
        Assert.True(angle < 0.2f, $"off by {angle} degrees");
    }
}

/// <summary>Turns about the vertical axis alone travel as a 16-bit heading; any other as 32 bits.</summary>
public sealed class HeadingTests
{
    /// <summary>
    /// 270 is the same turn as -90, and the rows near ±180 test the wrap. Spread evenly over a full
    /// turn, 65,536 steps are about 0.0055 degrees each, which fits the limit of 0.01.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(-90f)]
    [InlineData(179.99f)]
    [InlineData(-179.99f)]
    [InlineData(270f)]
    public void A_heading_packs_into_16_bits_within_a_hundredth_of_a_degree(float yaw)
    {
        var q = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0, 0);
        Assert.True(NetworkTransform.IsHeading(q));
        var back = NetworkTransform.UnpackHeading(NetworkTransform.PackHeading(q));
        // The angle between the two, read from the vector part (acos of a dot near 1 is too coarse in floats).
        var d = Quaternion.Conjugate(q) * back;
        // The vector part's length is the sine of half the angle and W its cosine. Abs keeps a
        // result of opposite sign, which is the same rotation, from reading as nearly 360 degrees.
        double angle = 2 * Math.Atan2(Math.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z), Math.Abs(d.W)) * 180 / Math.PI;
        Assert.True(angle < 0.01, $"off by {angle} degrees");
    }

    /// <summary>
    /// Both rows also turn by 0.3 radians about the vertical, so it is the tilt alone that rules
    /// them out.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(0f, 5f)]
    public void A_tilted_rotation_is_not_a_heading(float pitch, float roll) =>
        Assert.False(NetworkTransform.IsHeading(Quaternion.CreateFromYawPitchRoll(0.3f, pitch * MathF.PI / 180f, roll * MathF.PI / 180f)));
}

/// <summary>What a behaviour may declare as messages.</summary>
public sealed class MessageDeclarationTests
{
    /// <summary>
    /// A message is sent under its method's name, so two methods called CmdGo could not be told
    /// apart on arrival.
    /// </summary>
    private sealed class Overloaded : NetworkBehaviour
    {
        [Command] private void CmdGo(uint a) { }
        [Command] private void CmdGo(float a) { }
    }

    private sealed class Unsendable : NetworkBehaviour
    {
        [ClientRpc] private void RpcShow(List<int> values) { }
    }

    /// <summary>
    /// Names a validator method that the class does not have.
    /// </summary>
    private sealed class BadValidator : NetworkBehaviour
    {
        [Command(Validator = "Nowhere")] private void CmdGo(uint a) { }
    }

    [Theory]
    [InlineData(typeof(Overloaded), "cannot be overloaded")]
    [InlineData(typeof(Unsendable), "cannot travel over the network")]
    [InlineData(typeof(BadValidator), "validator Nowhere")]
    public void Declarations_the_wire_cannot_carry_are_refused_when_first_used(Type type, string reason)
    {
        // The check runs when the table for the type is asked for, without an instance or a
        // connection.
        var e = Assert.ThrowsAny<Exception>(() => MessageTable.For(type));
        Assert.Contains(reason, e.Message);
    }
}

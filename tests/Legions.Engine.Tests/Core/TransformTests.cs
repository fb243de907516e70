using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    public TransformTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    /// <summary>The world matrix worked out from the locals up the chain, as if nothing were kept.</summary>
    private static Matrix4x4 Fresh(Transform t)
    {
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * Fresh(t.Parent);
    }

    private static Transform Make(string name, Transform? parent, Vector3 position)
    {
        var t = new GameObject(name).Transform;
        if (parent is not null) t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = position;
        t.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        return t;
    }

    // A figure's chain (root, hip, arm, hand) and a second root; each change is made after every world
    // matrix has been read once, and every matrix read afterwards must be the one the locals give now.
    [Theory]
    [InlineData("root moved")]
    [InlineData("root turned")]
    [InlineData("hip scaled")]
    [InlineData("arm turned by Euler angles")]
    [InlineData("arm rotated about its axis")]
    [InlineData("hand moved, then the root")]
    [InlineData("arm moved to the other root, keeping its place")]
    [InlineData("arm moved to the other root, keeping its locals")]
    [InlineData("arm let go of")]
    [InlineData("other root moved after the arm joined it")]
    [InlineData("world position set on the hand")]
    public void A_kept_world_matrix_follows_every_change_above_it(string change)
    {
        var root = Make("root", null, new Vector3(1f, 0f, 2f));
        var hip = Make("hip", root, new Vector3(0f, 1f, 0f));
        var arm = Make("arm", hip, new Vector3(0.5f, 0.3f, 0f));
        var hand = Make("hand", arm, new Vector3(0.4f, 0f, 0f));
        var other = Make("other", null, new Vector3(-3f, 0f, 5f));
        Transform[] all = [root, hip, arm, hand, other];
        foreach (var t in all) _ = t.LocalToWorld;
        var handBefore = hand.Position;

        switch (change)
        {
            case "root moved": root.LocalPosition += new Vector3(2f, 0f, -1f); break;
            case "root turned": root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f); break;
            case "hip scaled": hip.LocalScale = new Vector3(2f, 0.5f, 1.5f); break;
            case "arm turned by Euler angles": arm.LocalEulerAngles = new Vector3(20f, 0f, 45f); break;
            case "arm rotated about its axis": arm.Rotate(Vector3.UnitZ, 60f); break;
            case "hand moved, then the root":
                hand.LocalPosition = new Vector3(0f, 0.7f, 0f);
                _ = hand.LocalToWorld;
                root.LocalPosition = new Vector3(4f, 0f, 4f);
                break;
            case "arm moved to the other root, keeping its place": arm.SetParent(other); break;
            case "arm moved to the other root, keeping its locals": arm.SetParent(other, worldPositionStays: false); break;
            case "arm let go of": arm.SetParent(null, worldPositionStays: false); break;
            case "other root moved after the arm joined it":
                arm.SetParent(other, worldPositionStays: false);
                _ = hand.LocalToWorld;
                other.LocalPosition = new Vector3(0f, 2f, 0f);
                break;
            case "world position set on the hand": hand.Position = new Vector3(7f, 1f, 7f); break;
        }

        foreach (var t in all) Assert.Equal(Fresh(t), t.LocalToWorld);
        // The change really moved the hand (or, where its place was kept, left it put).
        if (change == "arm moved to the other root, keeping its place") Assert.True(Vector3.Distance(handBefore, hand.Position) < 1e-4f);
        else Assert.True(Vector3.Distance(handBefore, hand.Position) > 0.1f, $"{change}: the hand did not move");
    }

    // A rectangle places itself from its parent's rectangle, which changes without telling it: a model
    // hung under a panel must follow the panel's size and anchors, and go back to keeping its matrix
    // once it leaves the panel.
    [Fact]
    public void A_transform_under_a_rectangle_follows_the_rectangle_and_keeps_its_matrix_once_out()
    {
        var panel = new GameObject("panel", rect: true).RectTransform!;
        var inner = new GameObject("inner", rect: true).RectTransform!;
        inner.SetParent(panel, worldPositionStays: false);
        inner.AnchorMin = inner.AnchorMax = new Vector2(1f, 1f);
        var model = new GameObject("model").Transform;
        model.SetParent(inner, worldPositionStays: false);
        model.LocalPosition = new Vector3(5f, 0f, 0f);
        var before = model.LocalToWorld;

        panel.SizeDelta = new Vector2(400f, 300f);
        var after = model.LocalToWorld;
        Assert.NotEqual(before, after);
        Assert.Equal(Fresh(model), after);

        var stand = new GameObject("stand").Transform;
        model.SetParent(stand, worldPositionStays: false);
        _ = model.LocalToWorld;
        stand.LocalPosition = new Vector3(0f, 3f, 0f);
        Assert.Equal(new Vector3(5f, 3f, 0f), model.Position);
        Assert.Equal(Fresh(model), model.LocalToWorld);
    }
}

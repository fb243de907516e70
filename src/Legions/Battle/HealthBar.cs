using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Battle;

/// <summary>A bar that shrinks along x as hit points fall; its maximum is the unit's full hit points.</summary>
public sealed class HealthBar : Component
{
    public float Max { get; private set; } = 1f;
    public float Value { get; private set; } = 1f;

    public float Fraction => Max <= 0f ? 0f : Math.Clamp(Value / Max, 0f, 1f);

    public void SetMax(float max)
    {
        Max = max;
        Value = max;
        Apply();
    }

    public void SetValue(float value)
    {
        Value = value;
        Apply();
    }

    private void Apply()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(MathF.Max(0.001f, Fraction), s.Y, s.Z);
    }
}

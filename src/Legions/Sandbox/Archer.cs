using System.Numerics;
using Legions.Engine.Core;

namespace Legions.Sandbox;

/// <summary>
/// Marks a soldier as an archer (a move order brings it within 2 units of its point) and looses
/// arrows at what it fights. The arrows are for the eye: the soldier's damage is continuous, as every
/// sandbox soldier's is, so they carry none.
/// </summary>
public sealed class Archer : Component
{
    /// <summary>Seconds between two arrows.</summary>
    public float shotInterval = 1.1f;
    public Template? arrow;
    public Transform? arrowSpawner;

    private Character? character;
    private float wait;

    protected override void Start()
    {
        character = GetComponent<Character>();
        wait = shotInterval * 0.5f;
    }

    protected override void Update()
    {
        if (character is null || arrow is null || !character.Attacking) return;
        wait -= Time.DeltaTime;
        if (wait > 0f) return;
        wait += shotInterval;
        var from = arrowSpawner?.Position ?? Transform.Position + new Vector3(0f, 1.8f, 0f);
        Vector3 to;
        if (character.currentTarget.Alive() && Vector3.Distance(Transform.Position, character.currentTarget.Transform.Position) < character.minAttackDistance)
            to = character.currentTarget.Transform.Position + new Vector3(0f, 1.2f, 0f);
        else if (character.castle.Alive()) to = character.castleAttackPosition + new Vector3(0f, 2f, 0f);
        else return;
        ArrowFlight.Shoot(arrow, from, to);
    }
}

/// <summary>An arrow on a short arc from the bow to its mark; on arrival it is put away for the next shot.</summary>
public sealed class ArrowFlight : Component
{
    public float speed = 22f;
    private Vector3 from, to;
    private float duration = 1f, elapsed;

    // Arrows that have landed, hidden, waiting to fly again: a steady fight makes no new ones.
    private static readonly Stack<ArrowFlight> landed = new(64);

    static ArrowFlight() => Runtime.Resetting += landed.Clear;

    /// <summary>Looses an arrow of <paramref name="template"/> from one point to another, reusing a landed one when there is one.</summary>
    public static void Shoot(Template template, Vector3 start, Vector3 end)
    {
        ArrowFlight? flight = null;
        while (flight is null && landed.Count > 0)
        {
            var f = landed.Pop();
            if (f.Alive()) flight = f;
        }
        if (flight is null)
        {
            flight = template.Instantiate(start, Quaternion.Identity).GetComponent<ArrowFlight>();
            if (flight is null) return;
        }
        else flight.GameObject.SetActive(true);
        flight.Launch(start, end);
    }

    public void Launch(Vector3 start, Vector3 end)
    {
        from = start;
        to = end;
        duration = MathF.Max(0.1f, Vector3.Distance(start, end) / speed);
        elapsed = 0f;
        Place(0f);
    }

    protected override void Update()
    {
        elapsed += Time.DeltaTime;
        float t = elapsed / duration;
        if (t >= 1f)
        {
            GameObject.SetActive(false);
            landed.Push(this);
            return;
        }
        Place(t);
    }

    private void Place(float t)
    {
        float arc = Vector3.Distance(from, to) * 0.15f;
        var p = Vector3.Lerp(from, to, t) + new Vector3(0f, 4f * arc * t * (1f - t), 0f);
        var ahead = Vector3.Lerp(from, to, t + 0.02f) + new Vector3(0f, 4f * arc * (t + 0.02f) * (0.98f - t), 0f);
        Transform.Position = p;
        if (Vector3.DistanceSquared(ahead, p) > 1e-8f) Transform.LookAt(ahead);
    }
}

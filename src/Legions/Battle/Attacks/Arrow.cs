using System.Numerics;
using Legions.Battle.Support;
using Legions.Engine.Core;
using Legions.Engine.Physics;

namespace Legions.Battle.Attacks;

/// <summary>
/// A homing arrow: it follows its target's fire point, and once the target is gone it comes down on
/// the ground where the target last stood. Touching any object with the target's tag hits the
/// shooter's current target.
/// </summary>
public class Arrow : Component, IContactListener, IPooledObject
{
    public const float ARRIVAL = 0.1f;

    public float speed = 10f;
    public float distanceToTarget;
    public bool move = true;
    public Vector3 targetPos;
    public Transform? targetTsf;
    public string? tag;
    public Unit? unit;

    /// <summary>The aim point: the live fire point while it exists, else the ground under its last position.</summary>
    public Vector3 TargetPos
    {
        get
        {
            if (targetTsf.Alive())
            {
                targetPos = targetTsf.Position;
                return targetPos;
            }
            targetPos = new Vector3(targetPos.X, 0f, targetPos.Z);
            return targetPos;
        }
    }

    /// <summary>A reused arrow flies again.</summary>
    public void OnReuse() => move = true;

    public void Fire(Transform? fireTsf, string targetTag, Unit shooter)
    {
        tag = targetTag;
        unit = shooter;
        targetTsf = fireTsf;
        targetPos = fireTsf.Alive() ? fireTsf.Position : Transform.Position;
        distanceToTarget = Vector3.Distance(Transform.Position, targetPos);
        RunRoutine(flights.Take().For(this));
    }

    private readonly RoutinePool<Flight> flights = new(1);

    /// <summary>The flight, one step a frame until it arrives; kept and reused with the arrow.</summary>
    private sealed class Flight : ReusableRoutine
    {
        private Arrow arrow = null!;

        public Flight For(Arrow a)
        {
            arrow = a;
            return this;
        }

        public override bool MoveNext()
        {
            var a = arrow;
            if (!a.move || !a.GameObject.Alive()) return false;
            if (Projectile.Step(a.Transform, a.TargetPos, a.distanceToTarget, a.speed, ARRIVAL))
            {
                a.move = false;
                Destroy(a.GameObject, 0.8f);
                return false;
            }
            Current = null;
            return true;
        }
    }

    public void OnContactEnter(Contact contact)
    {
        if (contact.OtherTag != tag) return;
        SoundManager.Instance.PlayAudio(AttackBehaviour.SoundName(AudioName.BE_ATTACK_ARROW), false, 1f);
        // A shooter already removed from the battle deals nothing.
        if (unit.Alive()) unit.AttackTarget();
        GetComponent<Rigidbody>()?.Sleep();
        Destroy(GameObject, 0.1f);
    }
}

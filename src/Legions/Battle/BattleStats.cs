namespace Legions.Battle;

/// <summary>
/// What one battle did, for the report after it: per side and unit type the units produced and lost and
/// the damage dealt, the gold earned, and both sides' units on the field over time. Counting and sampling
/// allocate nothing once a type has its line (the battle gives every type it can field one at set-up);
/// the field counts go into fixed buffers that halve their resolution when a long battle fills them.
/// Nothing is counted before the battle starts, nor produced, lost or earned after it is decided; a hit
/// of a projectile still in the air then counts as damage, since it took the health all the same.
/// </summary>
public sealed class BattleStats
{
    /// <summary>Game seconds between two samples of the field at the start of a battle.</summary>
    public const float SAMPLE_INTERVAL = 1f;

    /// <summary>Samples kept at the most (an even number, so halving keeps every other one).</summary>
    public const int SAMPLE_CAPACITY = 256;

    /// <summary>One unit type's figures on one side.</summary>
    public sealed class TypeLine(int unitId)
    {
        public int UnitId { get; } = unitId;
        public int Produced { get; internal set; }
        public int Lost { get; internal set; }

        /// <summary>Health taken from the other side (a killing blow counts only the health that was left).</summary>
        public float Damage { get; internal set; }
    }

    private readonly List<TypeLine>[] lines = [[], []];
    private readonly Dictionary<int, TypeLine>[] byType = [[], []];
    private readonly int[] ownSamples = new int[SAMPLE_CAPACITY];
    private readonly int[] enemySamples = new int[SAMPLE_CAPACITY];
    private float sinceSample;

    /// <summary>True from the start of the battle until its outcome.</summary>
    public bool Recording { get; private set; }

    /// <summary>True once the battle was decided (or left) after it started.</summary>
    public bool Ended { get; private set; }

    /// <summary>Game seconds the battle ran.</summary>
    public float Duration { get; private set; }

    /// <summary>Gold the player was paid for defeated enemies.</summary>
    public int GoldEarned { get; private set; }

    /// <summary>Game seconds between the kept samples: <see cref="SAMPLE_INTERVAL"/>, doubled each time the buffer filled.</summary>
    public float SampleInterval { get; private set; } = SAMPLE_INTERVAL;

    /// <summary>Samples kept; sample i was taken at i × <see cref="SampleInterval"/>.</summary>
    public int SampleCount { get; private set; }

    /// <summary>Units of each side on the field when the battle ended (or now, while it runs).</summary>
    public int OwnAtEnd { get; private set; }
    public int EnemyAtEnd { get; private set; }

    /// <summary>The types of one side in the order they were first named (team slots, then the level's enemies, then summons).</summary>
    public IReadOnlyList<TypeLine> Lines(Camp side) => lines[(int)side];

    public TypeLine? Line(Camp side, int unitId) => byType[(int)side].GetValueOrDefault(unitId);

    public int OwnSample(int i) => ownSamples[i];

    public int EnemySample(int i) => enemySamples[i];

    public int Produced(Camp side) => Sum(side, l => l.Produced);

    public int Lost(Camp side) => Sum(side, l => l.Lost);

    public float Damage(Camp side)
    {
        float sum = 0f;
        foreach (var l in lines[(int)side]) sum += l.Damage;
        return sum;
    }

    /// <summary>The most units either side had on the field in a sample or at the end.</summary>
    public int PeakOnField()
    {
        int peak = Math.Max(OwnAtEnd, EnemyAtEnd);
        for (int i = 0; i < SampleCount; i++) peak = Math.Max(peak, Math.Max(ownSamples[i], enemySamples[i]));
        return peak;
    }

    /// <summary>Gives a type its line ahead of the battle, so counting it later allocates nothing.</summary>
    public TypeLine Register(Camp side, int unitId)
    {
        var map = byType[(int)side];
        if (map.TryGetValue(unitId, out var line)) return line;
        line = new TypeLine(unitId);
        map[unitId] = line;
        lines[(int)side].Add(line);
        return line;
    }

    /// <summary>The battle starts: the first sample is the field as it stands.</summary>
    public void Begin(int own, int enemy)
    {
        if (Recording || Ended) return;
        Recording = true;
        OwnAtEnd = own;
        EnemyAtEnd = enemy;
        Store(own, enemy);
    }

    public void Produce(Camp side, int unitId)
    {
        if (Recording) Register(side, unitId).Produced++;
    }

    public void Lose(Camp side, int unitId)
    {
        if (Recording) Register(side, unitId).Lost++;
    }

    /// <summary>A hit by a unit of <paramref name="side"/> that took <paramref name="health"/> from its target.</summary>
    public void Deal(Camp side, int unitId, float health)
    {
        if ((Recording || Ended) && health > 0f) Register(side, unitId).Damage += health;
    }

    public void Earn(int gold)
    {
        if (Recording && gold > 0) GoldEarned += gold;
    }

    /// <summary>Game time passes with this many units on each side; a sample is taken on every interval.</summary>
    public void Tick(float seconds, int own, int enemy)
    {
        if (!Recording || seconds <= 0f) return;
        Duration += seconds;
        OwnAtEnd = own;
        EnemyAtEnd = enemy;
        sinceSample += seconds;
        while (sinceSample >= SampleInterval)
        {
            sinceSample -= SampleInterval;
            Store(own, enemy);
        }
    }

    /// <summary>The battle is decided: the counts stop here.</summary>
    public void End(int own, int enemy)
    {
        if (!Recording) return;
        Recording = false;
        Ended = true;
        OwnAtEnd = own;
        EnemyAtEnd = enemy;
    }

    private void Store(int own, int enemy)
    {
        if (SampleCount == SAMPLE_CAPACITY)
        {
            // A long battle: keep every other sample and take them half as often from now on.
            for (int i = 0; i < SAMPLE_CAPACITY / 2; i++)
            {
                ownSamples[i] = ownSamples[2 * i];
                enemySamples[i] = enemySamples[2 * i];
            }
            // The sample due now lies on the new, coarser grid: it is the next one kept.
            SampleCount = SAMPLE_CAPACITY / 2;
            SampleInterval *= 2f;
        }
        ownSamples[SampleCount] = own;
        enemySamples[SampleCount] = enemy;
        SampleCount++;
    }

    private int Sum(Camp side, Func<TypeLine, int> figure)
    {
        int sum = 0;
        foreach (var l in lines[(int)side]) sum += figure(l);
        return sum;
    }
}

using Legions.Engine.Core;
using Legions.Engine.Net;

namespace Legions.TwoPlayer;

/// <summary>
/// The computer playing one side of a match, on that side's player object. Every <c>thinkInterval</c> of
/// game time while the match runs it asks <see cref="BotPolicy"/> what to do and does it through the side's
/// deployment manager exactly as a player's clicks would: selecting a troop and placing it, or dropping the
/// bomb. So its requests travel as the same commands and meet the same server checks: from a client as
/// network commands, from a computer player on the host through the layer's checks for its own connection.
/// </summary>
public sealed class ComputerOpponent : Component
{
    public BotDifficulty difficulty = BotDifficulty.Normal;

    private BotPolicy? policy;
    private CharacterManagerMultiplayer? deployment;
    private GameManagerMultiplayer? match;
    private float untilNextThought;
    private readonly List<Sighting> enemies = new(128);
    private readonly List<Sighting> own = new(128);

    /// <summary>Decisions made so far by kind (tests, balancing).</summary>
    public int Placed { get; private set; }
    public int Bombs { get; private set; }

    protected override void Start()
    {
        deployment = GetComponent<CharacterManagerMultiplayer>();
        match = GetComponent<GameManagerMultiplayer>();
        var settings = MatchSettings.Load();
        var profile = settings?.Profile(difficulty) ?? new BotProfile();
        // Seeded from the game's randomness so a seeded run repeats; each side draws its own sequence.
        policy = new BotPolicy(profile, new Random(GameRandom.Range(0, int.MaxValue) ^ (int)difficulty));
        untilNextThought = profile.ThinkInterval;
        Log.Info($"Computer player ({difficulty}) takes player {match?.PlayerNumber}'s side");
    }

    protected override void Update()
    {
        if (policy is null || deployment?.Purse is not { } purse || match is null) return;
        if (!match.BothPresent || GameManagerMultiplayer.battleEnded) return;
        untilNextThought -= Time.DeltaTime;
        if (untilNextThought > 0f) return;
        untilNextThought += policy.Profile.ThinkInterval;

        Look(deployment.EnemyUnitTag, enemies);
        Look(deployment.OwnUnitTag, own);
        var view = new BotView
        {
            Gold = purse.Gold,
            BombCharged = purse.BombCharged,
            PlayerX = Transform.Position.X,
            BombRange = deployment.BombRange,
            Troops = Entries,
            TroopTypes = [.. deployment.troops.Select(t => t.soldier)],
            Enemies = enemies,
            Own = own,
        };
        var action = policy.Decide(view);
        switch (action.Kind)
        {
            case BotActionKind.Spawn:
                deployment.selectUnit(action.Troop);
                if (deployment.Place(action.Point) == DeployVerdict.Allowed) Placed++;
                break;
            case BotActionKind.Bomb:
                deployment.placeBomb();
                if (deployment.isPlacingBomb)
                {
                    deployment.DropBomb(action.Point);
                    Bombs++;
                }
                break;
        }
    }

    private List<TroopEntry>? entries;

    // The policy's view of the troop list: prices and what each counters.
    private List<TroopEntry> Entries
    {
        get
        {
            if (entries is not null) return entries;
            var settings = MatchSettings.Load();
            entries = [.. deployment!.troops.Select(t => settings?.Troops.FirstOrDefault(e => e.Model == t.soldier) ?? new TroopEntry { Model = t.soldier, TroopCosts = t.troopCosts })];
            return entries;
        }
    }

    private static void Look(string tag, List<Sighting> into)
    {
        into.Clear();
        foreach (var go in GameObject.FindGameObjectsWithTag(tag))
            if (go.GetComponent<CharacterMultiplayer>() is { } c) into.Add(new Sighting(c.unitType, go.Transform.Position));
    }
}

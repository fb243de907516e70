using System.Numerics;
using Legions.App;
using Legions.Battle.Support;
using Legions.Data;
using Legions.Engine.Core;
using Legions.Progress;
using Legions.UI.Framework;

namespace Legions.Battle;

/// <summary>
/// Drives one campaign battle: sets the field up from the chosen level and the player's team, then
/// while running produces enemy units at random from the level's three types and the player's units
/// from the selected team slot, each on its type's build time. The first unit within reach of the
/// opposing castle ends the battle.
/// </summary>
public class BattleManager : Singleton<BattleManager>
{
    public const string ENEMY_SPAWN_POINT = "enemySpawnPoint";
    public const string MY_SPAWN_POINT = "mySpawnPoint";
    public const string OWN_UNIT_TAG = "Knight";
    public const string ENEMY_UNIT_TAG = "Enemy";
    public const string ENEMY_CASTLE_TAG = "Enemy Castle";
    public const string PLAYER_CASTLE_TAG = "Player Castle";
    public const string CHARACTERS_PATH = "Characters/";
    public const string BATTLE_CANVAS = "GUI/BattleCanvas";
    public const float SPAWN_READY_BELOW = 0.1f;
    public const float RESULT_DELAY = 1f;
    public const int TRIAL_LEVEL_ID_FROM = 1000;

    public bool battleResult;
    public BattleState battleState = BattleState.Ready;
    public GameObject? cameraTsf;
    public Vector3 cameraPos = new(0f, 50f, -30f);
    public Vector3 cameraRot = new(63f, 0f, 0f);

    /// <summary>The level being fought; kept after the battle for the result screen.</summary>
    public static int levelId;

    public LevelDesign? levelDesign;
    private readonly List<Unit> allUnitList = [];
    private readonly List<Unit> enemyUnitList = [];
    private readonly List<Unit> myUnitList = [];
    public int nextSpawnEnemyID;
    public int nextSpwanEnemyLevel;
    public GameObject? enemySpawnPoint;
    public GameObject? mySpawnPoint;
    private readonly Dictionary<int, float> ownSpawnWaitTimeDic = [];
    private readonly Dictionary<int, float> ownCurSpawnWaitTimeDic = [];
    public float curSpawnRate;
    public int ownCurSpawnIndex;
    public float enemyCurSpawnWaitTime;

    /// <summary>The copies made at set-up so every model is loaded before the first spawn; never active.</summary>
    private readonly List<GameObject> warmUpCopies = [];

    static BattleManager() => Runtime.Resetting += () => levelId = 0;

    public BattleState BattleState { get => battleState; set => battleState = value; }
    public List<Unit> AllUnitList => allUnitList;
    public List<Unit> EnemyUnitList => enemyUnitList;
    public List<Unit> MyUnitList => myUnitList;
    public Dictionary<int, float> OwnSpawnWaitTimeDic => ownSpawnWaitTimeDic;
    public Dictionary<int, float> OwnCurSpawnWaitTimeDic => ownCurSpawnWaitTimeDic;
    public int OwnCurSpawnIndex { get => ownCurSpawnIndex; set => ownCurSpawnIndex = value; }
    public IReadOnlyList<GameObject> WarmUpCopies => warmUpCopies;

    /// <summary>What this battle did, for the report after it.</summary>
    public BattleStats Stats { get; } = new();

    /// <summary>True once set-up found every record it needs; a failed set-up never starts spawning.</summary>
    public bool SetUpComplete { get; private set; }

    /// <summary>True once the player chose to leave: the battle stays frozen and nothing more is recorded.</summary>
    public bool Abandoned { get; private set; }

    /// <summary>True when the victory opened a level that was locked before (not on a replay, nor after the last level).</summary>
    public bool UnlockedLevel { get; private set; }

    /// <summary>Why the set-up failed, or none.</summary>
    public string? SetUpProblem { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        InitCamera();
        SetUpComplete = Init();
        if (SetUpComplete) ReLoad();
        GameManager.Instance.LoadingPanel(false, null);
        if (!SetUpComplete)
        {
            SetUpProblem ??= "the battle of level " + levelId + " could not be set up";
            // A batch run reads SetUpComplete itself; a player is told and taken back to the map.
            if (!HasDriver()) GameManager.Instance.BattleSetUpFailed(SetUpProblem);
        }
    }

    public void InitCamera()
    {
        cameraTsf = GameObject.FindWithTag("MainCamera");
        if (cameraTsf is null) return;
        cameraTsf.Transform.Position = cameraPos;
        cameraTsf.Transform.EulerAngles = cameraRot;
    }

    /// <summary>Reads the level and the team, places the spawn points, fills the slot timers and starts the music.</summary>
    public bool Init()
    {
        LoadInterAds();
        battleState = BattleState.Ready;
        var gm = GameManager.Instance;
        var db = DBManager.Instance;
        levelId = gm.CurLevel;
        levelDesign = db.GetLevelDesign(levelId);

        enemySpawnPoint = GameObject.Find(ENEMY_SPAWN_POINT);
        if (enemySpawnPoint is not null)
        {
            enemySpawnPoint.Transform.Position = new Vector3(0f, 0f, 30f);
            enemySpawnPoint.Transform.EulerAngles = new Vector3(0f, -180f, 0f);
            enemySpawnPoint.Transform.LocalScale = new Vector3(5f, 0.1f, 5f);
        }
        mySpawnPoint = GameObject.Find(MY_SPAWN_POINT);
        if (mySpawnPoint is not null)
        {
            mySpawnPoint.Transform.Position = new Vector3(0f, 0f, -30f);
            mySpawnPoint.Transform.EulerAngles = Vector3.Zero;
            mySpawnPoint.Transform.LocalScale = new Vector3(5f, 0.1f, 5f);
        }

        CreateBattleScreen();

        ownSpawnWaitTimeDic.Clear();
        ownCurSpawnWaitTimeDic.Clear();
        bool complete = levelDesign is not null && enemySpawnPoint is not null && mySpawnPoint is not null;
        if (levelDesign is null) Problem("there is no level " + levelId + " to fight");
        if (enemySpawnPoint is null || mySpawnPoint is null)
            Problem("the battle scene has no " + (enemySpawnPoint is null ? ENEMY_SPAWN_POINT : MY_SPAWN_POINT));
        for (int slot = 1; slot <= GameManager.TEAM_SLOTS; slot++)
        {
            int id = gm.GetOwnTeamPosId(slot);
            var ub = db.GetUnitBaseById(id);
            if (ub is null || !gm.UnitLevelDic.ContainsKey(id))
            {
                Problem("team slot " + slot + " holds no known unit type (" + id + ")");
                complete = false;
                continue;
            }
            ownSpawnWaitTimeDic[slot] = ub.BuildTime;
            ownCurSpawnWaitTimeDic[slot] = ub.BuildTime;
            RegisterForReport(Camp.OWN, ub);
        }
        if (levelDesign is not null)
        {
            foreach (var (enemy, level) in EnemyTypes(levelDesign))
                if (enemy <= 0 || level <= 0 || db.GetUnitBaseById(enemy) is null)
                {
                    Problem("level " + levelId + " names an enemy type " + enemy + " at level " + level + " that cannot be fought");
                    complete = false;
                }
                else RegisterForReport(Camp.ENEMY, db.GetUnitBaseById(enemy));
        }

        var sound = SoundManager.Instance;
        sound.ClearAllAudioClip();
        sound.PlayMusic(MusicForLevel(levelId).ToString(), true, 0.5f);
        return complete;
    }

    // Every type a side can field, its summons too, gets its report line now rather than mid-battle;
    // a summon chain that loops back stops at the first type already named.
    private void RegisterForReport(Camp side, UnitBase? ub)
    {
        while (ub is not null && Stats.Line(side, ub.Id) is null)
        {
            Stats.Register(side, ub.Id);
            ub = ub.SpawnUnitId > 0 && ub.SpawnCount > 0 ? DBManager.Instance.GetUnitBaseById(ub.SpawnUnitId) : null;
        }
    }

    // The first problem is the one reported to the player; every one is logged.
    private void Problem(string what)
    {
        Log.Error("BattleManager: " + what);
        SetUpProblem ??= what;
    }

    /// <summary>Every fifth level plays the boss music; the others cycle through the normal tracks.</summary>
    public static AudioName MusicForLevel(int level) => (level % 5) switch
    {
        0 => AudioName.BGM_BOSS,
        1 => AudioName.BGM_NORMAL_1,
        2 => AudioName.BGM_NORMAL_2,
        3 => AudioName.BGM_NORMAL_3,
        _ => AudioName.BGM_NORMAL,
    };

    private static (int Id, int Level)[] EnemyTypes(LevelDesign l) =>
        [(l.Enemy1, l.Enemy1Level), (l.Enemy2, l.Enemy2Level), (l.Enemy3, l.Enemy3Level)];

    /// <summary>The battle overlay, unless a batch run (simulator, benchmark) plays the battle itself.</summary>
    private void CreateBattleScreen()
    {
        if (HasDriver()) return;
        var canvas = Resources.LoadTemplate(BATTLE_CANVAS);
        if (canvas is null) Log.Warning("BattleManager: no battle screen " + BATTLE_CANVAS + "; nothing will start the battle");
        canvas?.Instantiate();
    }

    // A batch run (simulator, benchmark) drives the battle itself and needs no screen.
    private static bool HasDriver()
    {
        foreach (var go in Runtime.Objects)
            foreach (var c in go.Components)
                if (c is IBattleDriver && !c.IsDestroyed) return true;
        return false;
    }

    /// <summary>Makes one inactive copy of every model the battle can show, following summon chains.</summary>
    public void ReLoad()
    {
        var db = DBManager.Instance;
        var gm = GameManager.Instance;
        var visited = new HashSet<int>();
        for (int slot = 1; slot <= GameManager.TEAM_SLOTS; slot++) ReLoadUnit(db.GetUnitBaseById(gm.GetOwnTeamPosId(slot)), visited);
        if (levelDesign is null) return;
        ReLoadUnit(db.GetUnitBaseById(levelDesign.Enemy1), visited);
        ReLoadUnit(db.GetUnitBaseById(levelDesign.Enemy2), visited);
        ReLoadUnit(db.GetUnitBaseById(levelDesign.Enemy3), visited);
    }

    public void ReLoadUnit(UnitBase? ub) => ReLoadUnit(ub, []);

    // A summon chain that loops back would never end; each type is warmed up once.
    private void ReLoadUnit(UnitBase? ub, HashSet<int> visited)
    {
        if (ub is null) return;
        var template = Resources.LoadTemplate(CHARACTERS_PATH + ub.Model);
        if (template is not null)
        {
            var copy = template.Instantiate();
            copy.Tag = GameObject.Untagged;
            copy.SetActive(false);
            warmUpCopies.Add(copy);
        }
        if (!visited.Add(ub.Id)) return;
        if (ub.SpawnUnitId > 0 && ub.SpawnCount > 0)
        {
            if (visited.Contains(ub.SpawnUnitId)) return;
            ReLoadUnit(DBManager.Instance.GetUnitBaseById(ub.SpawnUnitId), visited);
        }
    }

    public void SetBattleStart()
    {
        battleState = BattleState.Running;
        Stats.Begin(myUnitList.Count, enemyUnitList.Count);
        GameManager.Instance.ShowBanner();
    }

    public void SetBattleEnd()
    {
        GameManager.Instance.HideBanner();
        battleState = BattleState.Finish;
        Stats.End(myUnitList.Count, enemyUnitList.Count);
    }

    /// <summary>
    /// The player leaves: everything freezes at once and no later arrival at a castle records a result,
    /// even while the loading delay still runs the clock.
    /// </summary>
    public void Abandon()
    {
        if (Abandoned) return;
        Abandoned = true;
        CancelInvoke();
        SetBattleEnd();
    }

    public void ShowInterAds() => GameManager.Instance.ShowInterstitial();

    public void LoadInterAds() => GameManager.Instance.LoadInterstitial();

    public void BattlePause() => Time.TimeScale = 0f;

    public void BattleResume() => Time.TimeScale = 1f;

    protected override void Update()
    {
        if (battleState != BattleState.Running || !SetUpComplete) return;
        SpawnEnemy();
        SpawnOwn();
        Stats.Tick(Time.DeltaTime, myUnitList.Count, enemyUnitList.Count);
    }

    private void SpawnEnemy()
    {
        if (levelDesign is null) return;
        var db = DBManager.Instance;
        if (nextSpawnEnemyID == 0 || nextSpwanEnemyLevel == 0)
        {
            nextSpawnEnemyID = levelDesign.Enemy1;
            nextSpwanEnemyLevel = levelDesign.Enemy1Level;
            enemyCurSpawnWaitTime = db.GetUnitBaseById(nextSpawnEnemyID)?.BuildTime ?? 0;
        }
        if (enemyCurSpawnWaitTime < SPAWN_READY_BELOW)
        {
            AddEnemy(nextSpawnEnemyID, nextSpwanEnemyLevel);
            int r = GameRandom.Range(0, 10);
            if (r <= 2) { nextSpawnEnemyID = levelDesign.Enemy1; nextSpwanEnemyLevel = levelDesign.Enemy1Level; }
            else if (r <= 5) { nextSpawnEnemyID = levelDesign.Enemy2; nextSpwanEnemyLevel = levelDesign.Enemy2Level; }
            else { nextSpawnEnemyID = levelDesign.Enemy3; nextSpwanEnemyLevel = levelDesign.Enemy3Level; }
            enemyCurSpawnWaitTime = db.GetUnitBaseById(nextSpawnEnemyID)?.BuildTime ?? 0;
        }
        else enemyCurSpawnWaitTime -= Time.DeltaTime;
    }

    private void SpawnOwn()
    {
        int s = ownCurSpawnIndex;
        if (!ownCurSpawnWaitTimeDic.TryGetValue(s, out float left)) return;
        if (left < SPAWN_READY_BELOW)
        {
            var gm = GameManager.Instance;
            if (gm.OwnTeamDic.TryGetValue(s, out int id) && gm.UnitLevelDic.TryGetValue(id, out int level)) AddUnit(id, level);
            ownCurSpawnWaitTimeDic[s] = ownSpawnWaitTimeDic[s];
        }
        else ownCurSpawnWaitTimeDic[s] = left - Time.DeltaTime;
    }

    public Unit? AddEnemy(int unitId, int level, Vector3 pos = default)
    {
        bool atSpawn = pos == Vector3.Zero;
        var at = atSpawn ? enemySpawnPoint?.Transform.Position ?? Vector3.Zero : pos;
        var rot = atSpawn ? enemySpawnPoint?.Transform.Rotation ?? Quaternion.Identity : Quaternion.Identity;
        return Create(unitId, level, at, rot, Camp.ENEMY);
    }

    public Unit? AddUnit(int unitId, int level, Vector3 pos = default)
    {
        var at = pos == Vector3.Zero ? mySpawnPoint?.Transform.Position ?? Vector3.Zero : pos;
        return Create(unitId, level, at, Quaternion.Identity, Camp.OWN);
    }

    // Makes the unit, sets it up for its side and registers it with the battle.
    private Unit? Create(int unitId, int level, Vector3 at, Quaternion rot, Camp side)
    {
        var ub = DBManager.Instance.GetUnitBaseById(unitId);
        if (ub is null) return null;
        var template = Resources.LoadTemplate(CHARACTERS_PATH + ub.Model);
        if (template is null) return null;
        var go = template.Instantiate(at, rot);
        go.SetActive(true);
        var unit = go.GetComponent<Unit>();
        if (unit is null)
        {
            Log.Error("BattleManager: template " + CHARACTERS_PATH + ub.Model + " has no Unit");
            EngineObject.Destroy(go);
            return null;
        }
        bool own = side == Camp.OWN;
        unit.Level = level;
        unit.UnitId = unitId;
        unit.attackTag = own ? ENEMY_UNIT_TAG : OWN_UNIT_TAG;
        unit.attackBuildingTag = own ? ENEMY_CASTLE_TAG : PLAYER_CASTLE_TAG;
        go.Tag = own ? OWN_UNIT_TAG : ENEMY_UNIT_TAG;
        unit.camp = side;
        unit.Init();
        (own ? myUnitList : enemyUnitList).Add(unit);
        allUnitList.Add(unit);
        Stats.Produce(side, unitId);
        return unit;
    }

    public void RemoveUnit(Unit unit)
    {
        if (allUnitList.Remove(unit)) Stats.Lose(unit.camp, unit.UnitId);
        if (unit.camp == Camp.OWN) myUnitList.Remove(unit);
        else enemyUnitList.Remove(unit);
    }

    public float GetCurSpawnRate()
    {
        int s = ownCurSpawnIndex;
        if (ownCurSpawnWaitTimeDic.TryGetValue(s, out float left) && ownSpawnWaitTimeDic.TryGetValue(s, out float full) && full > 0f)
            curSpawnRate = left / full;
        return curSpawnRate;
    }

    /// <summary>Ends the battle in favour of <paramref name="unitCamp"/>, the side that reached the opposing castle.</summary>
    public void TriggerResult(Camp unitCamp)
    {
        // The first outcome ends the battle; a later one (a second test button, a unit arriving after
        // the player left) changes nothing.
        if (battleState != BattleState.Running)
        {
            Log.Info("BattleManager: outcome for " + unitCamp + " ignored, the battle is " + (Abandoned ? "abandoned" : battleState.ToString()));
            return;
        }
        SetBattleEnd();
        ShowInterAds();
        var sound = SoundManager.Instance;
        sound.ClearAllAudioClip();
        var gm = GameManager.Instance;
        switch (unitCamp)
        {
            case Camp.OWN:
                bool raised = false;
                if (levelId < TRIAL_LEVEL_ID_FROM)
                {
                    if (gm.HightLevel < levelId) { gm.HightLevel = levelId; raised = true; }
                }
                else if (levelDesign is not null && gm.ChapterTrialHightLevel(levelDesign.ChapterId) < levelId)
                {
                    gm.SetChapterTrialHightLevel(levelDesign.ChapterId, levelId);
                    raised = true;
                }
                UnlockedLevel = raised && HasNextLevel();
                sound.PlayMusic(AudioName.BATTLE_WIN.ToString(), false, 1f);
                battleResult = true;
                break;
            case Camp.ENEMY:
                sound.PlayMusic(AudioName.BATTLE_LOSE.ToString(), false, 1f);
                battleResult = false;
                break;
            default:
                battleResult = false;
                break;
        }
        Invoke(TriggerBattleResult, RESULT_DELAY);
    }

    // The level after this one: the next normal level, or the next trial of the same chapter.
    private bool HasNextLevel()
    {
        var next = DBManager.Instance.LevelDesignList.FirstOrDefault(l => l.Id == levelId + 1);
        if (next is null) return false;
        if (levelId < TRIAL_LEVEL_ID_FROM) return next.Id < TRIAL_LEVEL_ID_FROM;
        return levelDesign is not null && next.ChapterId == levelDesign.ChapterId;
    }

    public void TriggerBattleResult() => SGEventManager.Instance.TriggerEvent(EventEnum.BATTLE_RESULT, [battleResult]);
}

using System.Numerics;
using Legions.Engine.Core;
using Legions.Engine.Net;

namespace Legions.TwoPlayer;

/// <summary>
/// The deployment manager's messages. Who sends what: the host acts on its own requests directly; a
/// client's requests travel as commands to the server's copy of its player object, where the networking
/// layer checks the sender owns it and the values are well formed, and the validators here check the game's
/// rules against the server's own count (troop index, own half, gold, full bomb charge). A refusal is
/// logged with its sender by the layer and costs nothing. The computer opponent on a host sends its
/// commands through the same checks as a remote client.
/// </summary>
public sealed partial class CharacterManagerMultiplayer
{
    /// <summary>Asks for a troop at a point: directly on the host, as <c>CmdSpawnUnit</c> from anywhere else.</summary>
    public void RequestSpawn(Vector3 position, uint unit) => Send(nameof(CmdSpawnUnit), position, unit);

    /// <summary>Asks for the bomb at a point: directly on the host, as <c>CmdSpawnExplosion</c> from anywhere else.</summary>
    public void RequestExplosion(Vector3 position) => Send(nameof(CmdSpawnExplosion), position);

    // The host's own player runs its requests as commands too, so one set of checks covers every sender; a
    // computer player on the host speaks for its own connection.
    private void Send(string command, params object?[] args)
    {
        if (Manager is { IsServer: true } m && OwnerId != NetworkManager.HostConnectionId) m.CommandAs(OwnerId, this, command, args);
        else CallCommand(command, args);
    }

    /// <summary>The server's checks of a spawn, on the server's count of this player's gold.</summary>
    public string? CheckSpawnUnit(Vector3 position, uint unit) =>
        purse is null ? "the match has not started"
        : !BothPresent ? "the match is not running"
        : CommandChecks.Spawn(unit >= int.MaxValue ? -1 : (int)unit, troops.Count, position, Transform.Position.X, ownHalfOnly, purse, i => troops[i].troopCosts);

    [Command(Validator = nameof(CheckSpawnUnit))]
    public void CmdSpawnUnit(Vector3 position, uint unit)
    {
        var troop = troops[(int)unit];
        if (!purse!.TrySpend(troop.troopCosts)) return;
        SpawnSoldier(troop, position);
    }

    /// <summary>Server: creates a troop's soldier for this player, tags it for its side and marks the spot.</summary>
    public GameObject? SpawnSoldier(Sandbox.Troop troop, Vector3 position)
    {
        var m = Manager;
        if (m is null || troop.deployableTroops is null) return null;
        var asset = troop.deployableTroops.Path;
        var soldier = m.Spawn(asset, position, Quaternion.Identity, OwnerId);
        if (soldier is null) return null;
        int player = Player;
        int opponent = PlayerSides.Opponent(player);
        CallRpc(nameof(RpcAddTags), soldier, PlayerSides.UnitTag(player), PlayerSides.UnitTag(opponent), PlayerSides.CastleTag(opponent), PlayerSides.Colour(player));
        m.Spawn(newUnitEffect, position, Quaternion.Identity);
        return soldier;
    }

    /// <summary>Sets a new soldier's side on every device: its tag, whom it attacks and its colour.</summary>
    [ClientRpc]
    public void RpcAddTags(GameObject? soldier, string tag, string attackTag, string attackCastleTag, Color colour)
    {
        if (soldier is null || soldier.GetComponent<CharacterMultiplayer>() is not { } c) return;
        soldier.Tag = tag;
        c.attackTag = attackTag;
        c.attackCastleTag = attackCastleTag;
        c.SetSideColour(colour);
    }

    public string? CheckSpawnExplosion(Vector3 position) =>
        purse is null ? "the match has not started"
        : !BothPresent ? "the match is not running"
        : CommandChecks.Bomb(position, purse);

    [Command(Validator = nameof(CheckSpawnExplosion))]
    public void CmdSpawnExplosion(Vector3 position)
    {
        if (!purse!.TryUseBomb()) return;
        Explode(position);
    }

    /// <summary>Server: the bomb goes off; every enemy soldier within half its range loses all its lives.</summary>
    public int Explode(Vector3 position)
    {
        Manager?.Spawn(bombExplosion, position, Quaternion.Identity);
        int hit = 0;
        foreach (var e in GameObject.FindGameObjectsWithTag(EnemyUnitTag))
        {
            if (!BombRules.Hits(position, BombRange, e.Transform.Position) || e.GetComponent<CharacterMultiplayer>() is not { } c) continue;
            c.lives = 0f;
            hit++;
        }
        return hit;
    }

    /// <summary>A soldier died on the server: the kill is counted on every device (called on the host's own manager).</summary>
    public void enemyUnitKilled(string deadTag, string unitType)
    {
        if (host) CallRpc(nameof(RpcEnemyUnitKilled), deadTag, unitType);
        else CallCommand(nameof(CmdEnemyUnitKilled), deadTag, unitType);
    }

    /// <summary>
    /// A death reported to the server, relayed to every device. Deaths are decided on the server, which reports
    /// them itself; a client's report could only invent kills, so one from a client is refused.
    /// </summary>
    [Command]
    public void CmdEnemyUnitKilled(string deadTag, string unitType)
    {
        if (CommandSender != NetworkManager.HostConnectionId)
        {
            Log.Error($"Refused CmdEnemyUnitKilled from player connection {CommandSender}: kills are counted by the server");
            return;
        }
        CallRpc(nameof(RpcEnemyUnitKilled), deadTag, unitType);
    }

    /// <summary>Kill bookkeeping on every device: the counts, and a feed line for the player who made the kill.</summary>
    [ClientRpc]
    public void RpcEnemyUnitKilled(string deadTag, string unitType)
    {
        switch (deadTag)
        {
            case PlayerSides.PLAYER_1_UNIT:
                if (!host) AddKillLine(unitType);
                player2kills++;
                break;
            case PlayerSides.PLAYER_2_UNIT:
                if (host) AddKillLine(unitType);
                player1kills++;
                break;
        }
    }
}

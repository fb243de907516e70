using Legions.Engine.Core;

namespace Legions.TwoPlayer;

/// <summary>
/// The two sides of a match: player 1 is the host, player 2 the client. Every tag that binds a soldier or a
/// castle part to a side, and the side's colour, is read from here.
/// </summary>
public static class PlayerSides
{
    public const string PLAYER_1_UNIT = "Player 1 unit";
    public const string PLAYER_2_UNIT = "Player 2 unit";
    public const string PLAYER_1_CASTLE = "Player 1 castle";
    public const string PLAYER_2_CASTLE = "Player 2 castle";
    public const string FLAG = "Flag";
    public const string BATTLE_GROUND = "Battle ground";

    public static readonly Color Red = new(0.86f, 0.18f, 0.16f);
    public static readonly Color Blue = new(0.16f, 0.36f, 0.88f);

    public static string UnitTag(int player) => player == 1 ? PLAYER_1_UNIT : PLAYER_2_UNIT;

    public static string CastleTag(int player) => player == 1 ? PLAYER_1_CASTLE : PLAYER_2_CASTLE;

    public static Color Colour(int player) => player == 1 ? Red : Blue;

    public static int Opponent(int player) => player == 1 ? 2 : 1;

    /// <summary>The player whose soldiers carry <paramref name="unitTag"/>, or 0 for any other tag.</summary>
    public static int OfUnitTag(string unitTag) => unitTag switch
    {
        PLAYER_1_UNIT => 1,
        PLAYER_2_UNIT => 2,
        _ => 0,
    };
}

/// <summary>Which castle a player object carries, decided when it starts on a device.</summary>
public static class CastleOwnership
{
    /// <summary>
    /// The player number of a player object. The host's own object is player 1 and the client's is player 2,
    /// on every device. Counting the player objects that exist so far gives the same answer only while the
    /// host's object always arrives first; a client can receive its own object before the host's, so the
    /// owner decides instead.
    /// </summary>
    public static int PlayerNumber(bool ownedByHost) => ownedByHost ? 1 : 2;

    /// <summary>A player object turns to face the other side: no turn at x &lt; 0, half a turn otherwise.</summary>
    public static float FacingYaw(float playerX) => playerX < 0f ? 0f : 180f;

    /// <summary>Whether a scene object at <paramref name="x"/> stands on the half of a player object at <paramref name="playerX"/>.</summary>
    public static bool OnSameHalf(float playerX, float x) => MathF.Sign(playerX) == MathF.Sign(x) && x != 0f;
}

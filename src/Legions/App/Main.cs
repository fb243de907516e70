namespace Legions.App;

/// <summary>
/// Application-wide settings: distribution channel, version number, package identifier and which of the
/// studio's games this build is. Kept across scene changes.
/// </summary>
public partial class Main : Singleton<Main>
{
    public string identifier = "com.orvel.legions";
    public int curVersion = 1;
    public EGameType gameType = EGameType.None;
    public EChannelType channelType = EChannelType.None;
}

/*
 * Carries the details of one promoted game as plain mutable data, with no validation or change
 * notice. Each property forwards to the public field of the same name in other casing, so a write
 * through either is seen through both. In the promotion code, OrvelGameItem takes its texts, icon
 * and press target from such a record.
 */
using Legions.App;

namespace Legions.Services.Promo;

/// <summary>One of the studio's games as the cross-promotion shows it.</summary>
public sealed class OrvelGameData
{
    /// <summary>
    /// A new record starts with None and empty strings, so readers meet empty text rather than null
    /// until something is assigned.
    /// </summary>
    public EGameType gameType = EGameType.None;
    public string name = "";
    public string introduce = "";
    public string appleId = "";
    public string androidUrl = "";
    public string android_TAP_URL = "";
    public string android_3839_URL = "";
    public string android_COOL_URL = "";
    public string iconName = "";
    public string imagePath = "";

    public EGameType GameType { get => gameType; set => gameType = value; }
    public string Name { get => name; set => name = value; }
    public string Introduce { get => introduce; set => introduce = value; }
    public string AppleId { get => appleId; set => appleId = value; }
    public string AndroidUrl { get => androidUrl; set => androidUrl = value; }
    public string Android_TAP_URL { get => android_TAP_URL; set => android_TAP_URL = value; }
    public string Android_3839_URL { get => android_3839_URL; set => android_3839_URL = value; }
    public string Android_COOL_URL { get => android_COOL_URL; set => android_COOL_URL = value; }
    public string IconName { get => iconName; set => iconName = value; }
    public string ImagePath { get => imagePath; set => imagePath = value; }
}

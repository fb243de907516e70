/*
 * Holds the ids that the ad and analytics adapters need, and reads them from JSON. Register ties
 * the asset name to a loader that passes the file's text to FromJson; SDKManager registers and
 * loads it on first use and keeps the result. Adapters then copy their ids from that object when
 * they start, so a later change to a field doesn't reach an adapter that has already copied it.
 * FromJson returns an object even for bad input, which lets adapters read the fields without a
 * null check.
 */
using System.Text.Json;
using Legions.Engine.Core;

namespace Legions.Services.Ads;

/// <summary>
/// The ad and analytics ids of a build (the data asset "SDKData", from assets/data/SDKData.json).
/// Read by the adapters; several fields are carried for other platforms and read by nothing here.
/// </summary>
public sealed class SDKData
{
    /// <summary>
    /// The key for both registering and loading; SDKManager asks for the asset by this same
    /// constant.
    /// </summary>
    public const string ASSET = "SDKData";
    /// <summary>
    /// Goes to LoadText as the path and to FromJson as the name shown in log messages.
    /// </summary>
    public const string FILE = "data/SDKData.json";

    /// <summary>
    /// Each field has the same name as its JSON key. A new id needs the field, its property and a
    /// line in FromJson; without that line it stays empty whatever the file says.
    /// </summary>
    public string appName = "";
    public string tdID = "";
    public string admobAndroidAppID = "";
    public string admobAndroidBannerID = "";
    public string admobAndroidInterstitialID = "";
    public string admobAndroidRewardVideoID = "";
    public string admobAndroidNatieID = "";
    public string admobIOSAppID = "";
    public string admobIOSBannerID = "";
    public string admobIOSInterstitialID = "";
    public string admobIOSRewardVideoID = "";
    public string admobIOSNatieID = "";
    public string mtaAndroidAppKey = "";
    public string mtaIOSAppKey = "";
    /// <summary>
    /// Copied by EngineAdsSDK in its Start, together with the iOS id below.
    /// </summary>
    public string engineAdsAndroidGameId = "";
    public string engineAdsIOSGameId = "";
    /// <summary>
    /// This and the other gad ids are copied into GadSDK's static fields by InitGDT and passed on
    /// to the plug-in from there.
    /// </summary>
    public string gadAPPID = "";
    public string gadBannerPosID = "";
    public string gadInterteristalPosID = "";
    public string gadBannerPosIDV2 = "";
    public string gadInterteristalPosIDV2 = "";
    public string gadRewardVideoPosID = "";
    public string gadSplashPosID = "";
    public string gadNativeExpressPosId = "";
    /// <summary>
    /// The one number among the ids; 0 means absent or not a whole number that fits an int.
    /// </summary>
    public int mtpGameId;
    public string mtpAppKey = "";
    public string umAndroidKey = "";
    public string umIOSKey = "";
    public string buglyAndroidId = "";
    public string buglyIOSId = "";
    /// <summary>
    /// This and the other ym ids replace the built-in defaults of YMSDK when it starts, even where
    /// they are empty.
    /// </summary>
    public string ymAppid = "";
    public string ymBannerId = "";
    public string ymInterImageId = "";
    public string ymInterVideoId = "";
    public string ymRewardVideoId = "";

    /// <summary>
    /// The properties store nothing themselves: setting GadAPPID changes gadAPPID, the field the
    /// adapter reads. They check nothing, so both ways of access are equal.
    /// </summary>
    public string AppName { get => appName; set => appName = value; }
    public string TdID { get => tdID; set => tdID = value; }
    public string AdmobAndroidAppID { get => admobAndroidAppID; set => admobAndroidAppID = value; }
    public string AdmobAndroidBannerID { get => admobAndroidBannerID; set => admobAndroidBannerID = value; }
    public string AdmobAndroidInterstitialID { get => admobAndroidInterstitialID; set => admobAndroidInterstitialID = value; }
    public string AdmobAndroidRewardVideoID { get => admobAndroidRewardVideoID; set => admobAndroidRewardVideoID = value; }
    public string AdmobAndroidNatieID { get => admobAndroidNatieID; set => admobAndroidNatieID = value; }
    public string AdmobIOSAppID { get => admobIOSAppID; set => admobIOSAppID = value; }
    public string AdmobIOSBannerID { get => admobIOSBannerID; set => admobIOSBannerID = value; }
    public string AdmobIOSInterstitialID { get => admobIOSInterstitialID; set => admobIOSInterstitialID = value; }
    public string AdmobIOSRewardVideoID { get => admobIOSRewardVideoID; set => admobIOSRewardVideoID = value; }
    public string AdmobIOSNatieID { get => admobIOSNatieID; set => admobIOSNatieID = value; }
    public string MtaAndroidAppKey { get => mtaAndroidAppKey; set => mtaAndroidAppKey = value; }
    public string MtaIOSAppKey { get => mtaIOSAppKey; set => mtaIOSAppKey = value; }
    public string EngineAdsAndroidGameId { get => engineAdsAndroidGameId; set => engineAdsAndroidGameId = value; }
    public string EngineAdsIOSGameId { get => engineAdsIOSGameId; set => engineAdsIOSGameId = value; }
    public string GadAPPID { get => gadAPPID; set => gadAPPID = value; }
    public string GadBannerPosID { get => gadBannerPosID; set => gadBannerPosID = value; }
    public string GadInterteristalPosID { get => gadInterteristalPosID; set => gadInterteristalPosID = value; }
    public string GadBannerPosIDV2 { get => gadBannerPosIDV2; set => gadBannerPosIDV2 = value; }
    public string GadInterteristalPosIDV2 { get => gadInterteristalPosIDV2; set => gadInterteristalPosIDV2 = value; }
    public string GadRewardVideoPosID { get => gadRewardVideoPosID; set => gadRewardVideoPosID = value; }
    public string GadSplashPosID { get => gadSplashPosID; set => gadSplashPosID = value; }
    public string GadNativeExpressPosId { get => gadNativeExpressPosId; set => gadNativeExpressPosId = value; }
    public int MtpGameId { get => mtpGameId; set => mtpGameId = value; }
    public string MtpAppKey { get => mtpAppKey; set => mtpAppKey = value; }
    public string UmAndroidKey { get => umAndroidKey; set => umAndroidKey = value; }
    public string UmIOSKey { get => umIOSKey; set => umIOSKey = value; }
    public string BuglyAndroidId { get => buglyAndroidId; set => buglyAndroidId = value; }
    public string BuglyIOSId { get => buglyIOSId; set => buglyIOSId = value; }
    public string YmAppid { get => ymAppid; set => ymAppid = value; }
    public string YmBannerId { get => ymBannerId; set => ymBannerId = value; }
    public string YmInterImageId { get => ymInterImageId; set => ymInterImageId = value; }
    public string YmInterVideoId { get => ymInterVideoId; set => ymInterVideoId = value; }
    public string YmRewardVideoId { get => ymRewardVideoId; set => ymRewardVideoId = value; }

    /// <summary>Registers the asset's loader with the resources (again after a reset of the resources).</summary>
    public static void Register() => Resources.RegisterAsset(ASSET, () => FromJson(Resources.LoadText(FILE), FILE));

    /// <summary>Reads the ids; a missing or malformed file gives empty ids and an error in the log.</summary>
    public static SDKData FromJson(string? json, string name)
    {
        // Starts with each text empty and the number 0, which is what a caller gets when nothing
        // can be read.
        var data = new SDKData();
        if (json is null)
        {
            Log.Error(name + ": missing; ad ids are empty");
            // Null is handled apart because JsonDocument.Parse would throw an
            // ArgumentNullException, which the catch below doesn't take.
            return data;
        }
        try
        {
            // Comments and trailing commas are accepted, which strict JSON forbids. The document
            // is disposed at the end of the block; the values copied out are ordinary strings and
            // ints and outlive it.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            // Gives the text of a key, or "" when the key is absent or its value isn't a string,
            // so a number such as 123 without quotes reads as "". Key names are compared with
            // exact case. A root that isn't an object, such as an array, makes TryGetProperty
            // throw an InvalidOperationException.
            string S(string field) => root.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            data.appName = S("appName");
            data.tdID = S("tdID");
            data.admobAndroidAppID = S("admobAndroidAppID");
            data.admobAndroidBannerID = S("admobAndroidBannerID");
            data.admobAndroidInterstitialID = S("admobAndroidInterstitialID");
            data.admobAndroidRewardVideoID = S("admobAndroidRewardVideoID");
            data.admobAndroidNatieID = S("admobAndroidNatieID");
            data.admobIOSAppID = S("admobIOSAppID");
            data.admobIOSBannerID = S("admobIOSBannerID");
            data.admobIOSInterstitialID = S("admobIOSInterstitialID");
            data.admobIOSRewardVideoID = S("admobIOSRewardVideoID");
            data.admobIOSNatieID = S("admobIOSNatieID");
            data.mtaAndroidAppKey = S("mtaAndroidAppKey");
            data.mtaIOSAppKey = S("mtaIOSAppKey");
            data.engineAdsAndroidGameId = S("engineAdsAndroidGameId");
            data.engineAdsIOSGameId = S("engineAdsIOSGameId");
            data.gadAPPID = S("gadAPPID");
            data.gadBannerPosID = S("gadBannerPosID");
            data.gadInterteristalPosID = S("gadInterteristalPosID");
            data.gadBannerPosIDV2 = S("gadBannerPosIDV2");
            data.gadInterteristalPosIDV2 = S("gadInterteristalPosIDV2");
            data.gadRewardVideoPosID = S("gadRewardVideoPosID");
            data.gadSplashPosID = S("gadSplashPosID");
            data.gadNativeExpressPosId = S("gadNativeExpressPosId");
            // A fraction such as 12.5 or a number beyond the int range makes TryGetInt32 return
            // false and gives 0. A value that isn't a number at all, such as "12" in quotes, makes
            // it throw instead, and reading ends in the catch below.
            data.mtpGameId = root.TryGetProperty("mtpGameId", out var g) && g.TryGetInt32(out var gi) ? gi : 0;
            data.mtpAppKey = S("mtpAppKey");
            data.umAndroidKey = S("umAndroidKey");
            data.umIOSKey = S("umIOSKey");
            data.buglyAndroidId = S("buglyAndroidId");
            data.buglyIOSId = S("buglyIOSId");
            data.ymAppid = S("ymAppid");
            data.ymBannerId = S("ymBannerId");
            data.ymInterImageId = S("ymInterImageId");
            data.ymInterVideoId = S("ymInterVideoId");
            data.ymRewardVideoId = S("ymRewardVideoId");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Reached for text that isn't JSON, including an empty text, and for values of an
            // unexpected kind. Other exceptions pass through to the caller.
            Log.Error($"{name}: unreadable ({e.Message}); ad ids are empty");
        }
        // Holds whatever was assigned before an exception; a syntax error is found by Parse,
        // before the first assignment.
        return data;
    }
}

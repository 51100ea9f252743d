/*
 * Reads the ad settings from JSON, checks them and builds the ad manager's template from them.
 * AdsSetup.Register is the entry: it loads the content unless given, adds the network service if
 * the run has none, registers a factory for the template and points AdsManager at the runtime.
 * Loading goes from Load through Parse to Check, and bad JSON or a bad value ends in a
 * ContentException naming file and field. When the factory runs, ApplyTo copies the values into
 * the new manager. A new setting therefore needs a property, a line in ApplyTo and, if it must not
 * be null, an entry in Check.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Ironshift.Engine;
using Ironshift.Game.Content;
using Ironshift.Kit.AdNetworks;

namespace Ironshift.Game.Ads;

/// <summary>
/// The ad manager's settings as held in <c>content/ads.json</c>: identifiers, switches, links,
/// positions and the logging and test switches. A field left out keeps the ad manager's own default.
/// </summary>
public sealed record AdsContent
{
    public const string FileName = "ads.json";

    /// <summary>
    /// The initialisers here are the values that stay when the JSON omits a field. Check accepts
    /// only finite seconds from 0 up.
    /// </summary>
    public float splashDeactiveTime { get; set; } = 3f;
    /// <summary>
    /// The converter lets the file give a position by its enum name, such as "TOP"; without it the
    /// JSON would have to hold a number.
    /// </summary>
    [JsonConverter(typeof(JsonStringEnumConverter<FbAdPosition>))] public FbAdPosition FB_BannerAdViewPosition { get; set; } = FbAdPosition.TOP;
    [JsonConverter(typeof(JsonStringEnumConverter<AdMobAdPosition>))] public AdMobAdPosition Admob_BannerPosition { get; set; } = AdMobAdPosition.Top;
    [JsonConverter(typeof(JsonStringEnumConverter<UnityBannerPosition>))] public UnityBannerPosition unity_BannerPosition { get; set; } = UnityBannerPosition.TOP_CENTER;
    public bool Enable_FaceBookAdNetwork { get; set; } = true;
    public bool Enable_AdmobAdNetwork { get; set; } = true;
    public bool Enable_UnityAdNetwork { get; set; } = true;
    public bool Enable_ApplovinAdNetwork { get; set; } = true;
    public bool Enable_ChartboostAdNetwork { get; set; } = true;
    public bool EnableFaceBook_Banner { get; set; } = true;
    public bool EnableAdmob_Banner { get; set; } = true;
    public bool EnableUnity_Banner { get; set; } = true;
    /// <summary>
    /// An omitted text keeps its non-null default and passes Check; an explicit null in the JSON
    /// replaces the default and is rejected there.
    /// </summary>
    public string admob_Android_appId { get; set; } = "";
    public string AdmobBanner_Android_Id { get; set; } = "";
    public string admob_Interstitial_AndroidId { get; set; } = "";
    public string admob_Rewarded_AndroidId { get; set; } = "";
    public string chartboost_Android_Appid { get; set; } = "";
    public string chartboost_Android_App_Signature { get; set; } = "";
    public string UnityAd_AndroidId { get; set; } = "";
    public string Unity_Android_Banner_PlacementId { get; set; } = "Banner";
    public string Unity_Android_Video_PlacementId { get; set; } = "video";
    public string Unity_Android_RewardVideo_PlacementId { get; set; } = "rewardedVideo";
    public string FB_Banner_AndroidID { get; set; } = "";
    public string FB_Interstitial_AndroidID { get; set; } = "";
    public string FB_RewardedVideo_AndroidID { get; set; } = "";
    public string applovinAndroidKey { get; set; } = "";
    /// <summary>
    /// This link and the next may be null: Check does not list them, and ApplyTo hands the null on
    /// to the manager.
    /// </summary>
    public string? rateUsLink_Android { get; set; }
    public string? moreAppsLink_Android { get; set; }
    public string PrivacyPloicyURL_Android { get; set; } = "";
    /// <summary>
    /// This switch and the next two are off unless the file turns them on, unlike the network and
    /// banner switches above.
    /// </summary>
    public bool RewardedVideoActive { get; set; }
    public bool TestAdsEnable { get; set; }
    public bool debugLogEnable { get; set; }
    /// <summary>
    /// An object in the file replaces this default instance as a whole; Check then requires its
    /// three texts.
    /// </summary>
    public AdMobTestUnits admobTestUnits { get; set; } = new();

    /// <summary>Copies the settings into a fresh ad manager (before it wakes).</summary>
    public void ApplyTo(AdsManager m)
    {
        // Copied by hand, so a property without a line here would be read from the file and never
        // reach the manager.
        m.splashDeactiveTime = splashDeactiveTime;
        m.FB_BannerAdViewPosition = FB_BannerAdViewPosition;
        m.Admob_BannerPosition = Admob_BannerPosition;
        m.unity_BannerPosition = unity_BannerPosition;
        m.Enable_FaceBookAdNetwork = Enable_FaceBookAdNetwork;
        m.Enable_AdmobAdNetwork = Enable_AdmobAdNetwork;
        m.Enable_UnityAdNetwork = Enable_UnityAdNetwork;
        m.Enable_ApplovinAdNetwork = Enable_ApplovinAdNetwork;
        m.Enable_ChartboostAdNetwork = Enable_ChartboostAdNetwork;
        m.EnableFaceBook_Banner = EnableFaceBook_Banner;
        m.EnableAdmob_Banner = EnableAdmob_Banner;
        m.EnableUnity_Banner = EnableUnity_Banner;
        m.admob_Android_appId = admob_Android_appId;
        m.AdmobBanner_Android_Id = AdmobBanner_Android_Id;
        m.admob_Interstitial_AndroidId = admob_Interstitial_AndroidId;
        m.admob_Rewarded_AndroidId = admob_Rewarded_AndroidId;
        m.chartboost_Android_Appid = chartboost_Android_Appid;
        m.chartboost_Android_App_Signature = chartboost_Android_App_Signature;
        m.UnityAd_AndroidId = UnityAd_AndroidId;
        m.Unity_Android_Banner_PlacementId = Unity_Android_Banner_PlacementId;
        m.Unity_Android_Video_PlacementId = Unity_Android_Video_PlacementId;
        m.Unity_Android_RewardVideo_PlacementId = Unity_Android_RewardVideo_PlacementId;
        m.FB_Banner_AndroidID = FB_Banner_AndroidID;
        m.FB_Interstitial_AndroidID = FB_Interstitial_AndroidID;
        m.FB_RewardedVideo_AndroidID = FB_RewardedVideo_AndroidID;
        m.applovinAndroidKey = applovinAndroidKey;
        m.rateUsLink_Android = rateUsLink_Android;
        m.moreAppsLink_Android = moreAppsLink_Android;
        m.PrivacyPloicyURL_Android = PrivacyPloicyURL_Android;
        m.RewardedVideoActive = RewardedVideoActive;
        m.TestAdsEnable = TestAdsEnable;
        m.debugLogEnable = debugLogEnable;
        // The manager's property has a different name, and the object is handed over by reference,
        // so managers built from one content are given the same instance.
        m.TestUnits = admobTestUnits;
    }

    public static AdsContent Load(string path)
    {
        // Errors show only the file name: for "content/ads.json" they say "ads.json".
        var shown = Path.GetFileName(path);
        return Parse(ContentFile.Read(shown, path), shown);
    }

    /// <summary>
    /// The file argument only labels errors; nothing is opened here.
    /// </summary>
    public static AdsContent Parse(ReadOnlySpan<byte> json, string file = FileName)
    {
        AdsContent? c;
        // The options on AdsJson apply here: comments and trailing commas are accepted, while an
        // unknown field or a number written in quotes raises JsonException.
        try { c = JsonSerializer.Deserialize(json, AdsJson.Default.AdsContent); }
        catch (JsonException e)
        {
            var msg = ContentFile.Describe(e);
            int cut = msg.IndexOf(" (at ", StringComparison.Ordinal);
            throw Bad(file, e.Path ?? "(root)", cut > 0 ? msg[..cut] : msg);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        { throw Bad(file, "(root)", "a string is not valid Unicode text (an escaped lone surrogate)"); }
        // A file holding just the literal null deserialises without an exception, so it needs its
        // own test before Check is called.
        if (c == null) throw Bad(file, "(root)", "the file holds null");
        c.Check(file);
        return c;
    }

    /// <summary>
    /// Covers what the deserialiser lets through, such as null in a non-nullable text. Stops at the
    /// first fault, in the order below.
    /// </summary>
    void Check(string file)
    {
        // 0 passes; -1, NaN and infinity fail. NaN already fails the >= comparison, which is why
        // the condition is written as a negation.
        if (!(splashDeactiveTime >= 0 && float.IsFinite(splashDeactiveTime)))
            throw Bad(file, nameof(splashDeactiveTime), "must be a number of seconds, 0 or more");
        // Pairs each text with its property name, which is also its JSON field name, so the error
        // points at the field to correct.
        foreach (var (name, value) in new[]
        {
            (nameof(admob_Android_appId), admob_Android_appId), (nameof(AdmobBanner_Android_Id), AdmobBanner_Android_Id),
            (nameof(admob_Interstitial_AndroidId), admob_Interstitial_AndroidId), (nameof(admob_Rewarded_AndroidId), admob_Rewarded_AndroidId),
            (nameof(chartboost_Android_Appid), chartboost_Android_Appid), (nameof(chartboost_Android_App_Signature), chartboost_Android_App_Signature),
            (nameof(UnityAd_AndroidId), UnityAd_AndroidId), (nameof(Unity_Android_Banner_PlacementId), Unity_Android_Banner_PlacementId),
            (nameof(Unity_Android_Video_PlacementId), Unity_Android_Video_PlacementId), (nameof(Unity_Android_RewardVideo_PlacementId), Unity_Android_RewardVideo_PlacementId),
            (nameof(FB_Banner_AndroidID), FB_Banner_AndroidID), (nameof(FB_Interstitial_AndroidID), FB_Interstitial_AndroidID),
            (nameof(FB_RewardedVideo_AndroidID), FB_RewardedVideo_AndroidID), (nameof(applovinAndroidKey), applovinAndroidKey),
            (nameof(PrivacyPloicyURL_Android), PrivacyPloicyURL_Android),
        })
            if (value == null) throw Bad(file, name, "must be a text, not null");
        // Must come before the next test, which reads members of this object.
        if (admobTestUnits == null) throw Bad(file, nameof(admobTestUnits), "must be an object");
        if (admobTestUnits.banner == null || admobTestUnits.interstitial == null || admobTestUnits.rewarded == null)
            throw Bad(file, nameof(admobTestUnits), "needs the texts banner, interstitial and rewarded");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)" and the
    /// compiler knows the path ends there.
    /// </summary>
    static ContentException Bad(string file, string field, string problem) => new(file, $"field \"{field}\": {problem}");
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(AdsContent))]
partial class AdsJson : JsonSerializerContext;

/// <summary>Registers the "Adsmanager" template of a run and the ad networks it talks to.</summary>
public static class AdsSetup
{
    /// <summary>
    /// Both the key the template is registered under and the name of its root object.
    /// </summary>
    public const string TemplateName = "Adsmanager";

    /// <summary>
    /// Reads content/ads.json and content/adnetworks.json (unless given), installs the network
    /// stand-ins (unless the run already has them) and registers the template under "Adsmanager".
    /// Throws <see cref="ContentException"/> naming the file and the field when a file is wrong.
    /// </summary>
    public static void Register(Runtime rt, AdsContent? content = null, AdNetworkProfiles? profiles = null)
    {
        // Content passed in is used as it stands, since Check runs only in Parse. A faulty file
        // throws here, before the runtime has been changed.
        content ??= AdsContent.Load(ContentPaths.PathOf(AdsContent.FileName));
        // When the service already exists, the profiles argument is ignored and adnetworks.json is
        // not read.
        if (rt.TryGetService<AdNetworkService>() == null)
            rt.AddSystem(new AdNetworkService(profiles ?? LoadProfiles()));
        // Registers a factory, not a built object: each call builds a new tree from the same
        // captured content.
        rt.Templates.Register(TemplateName, () => BuildTemplate(content));
        // Comes before the assignment below, so the new runtime is set only after the earlier
        // run's state is dropped.
        AdsManager.ForgetRun();
        AdsManager.AccessorRuntime = rt;
    }

    /// <summary>content/adnetworks.json, its faults reported as the game's content errors.</summary>
    public static AdNetworkProfiles LoadProfiles()
    {
        var path = ContentPaths.PathOf(AdNetworkProfiles.FileName);
        // Reading is outside the try: only AdProfileException from Parse is translated, and a read
        // failure passes through unchanged.
        var bytes = ContentFile.Read(AdNetworkProfiles.FileName, path);
        try { return AdNetworkProfiles.Parse(bytes, AdNetworkProfiles.FileName); }
        catch (AdProfileException e) { throw new ContentException(e.File, $"field \"{e.Field}\": {e.Problem}"); }
    }

    /// <summary>
    /// The ad manager with its AdMob and Chartboost event components, and the two named receivers:
    /// "UnityAdsEventListener" and "ApplovinCustomEvents".
    /// </summary>
    public static SceneObject BuildTemplate(AdsContent content)
    {
        var root = new SceneObject(TemplateName);
        // ApplyTo is passed as the set-up callback of Add, so the settings are in place before the
        // manager's Awake can use them.
        root.Add<AdsManager>(content.ApplyTo);
        // Must sit on the same object as AdsManager, because AdmobEvent.OnDestroy finds the
        // surviving copy with GetComponent on the manager.
        root.Add<AdmobEvent>();
        root.Add<ChartboostEvent>();
        // The two receivers go on child objects under their own names, unlike the event components
        // on the root.
        root.AddChild("UnityAdsEventListener").Add<UnityAdsEventListener>();
        root.AddChild("ApplovinCustomEvents").Add<ApplovinCustomEvents>();
        return root;
    }
}

/*
 * Holds which skins are open and which one is worn, and carries a skin from offer to wearing. Open
 * status and selection live in the preference store; the worn skin and the look nodes live in
 * memory, so Initialize must run before the rest is used. SetSkinOffer picks a locked skin and
 * plays the offer, Update turns a tap on it into a rewarded ad, and the ad's result leads through
 * OpenNewSkin and the unlock animation to ChangeSkin. That last step swaps the look and raises
 * onSkinChanged.
 */
using System.Collections;
using System.Numerics;
using com.brenlo.sdk;
using Splashfield.Game.Field;
using Splashfield.Game.Levels;
using Splashfield.Game.Player;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.Input;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Rendering;
using Utilities;

namespace Splashfield.Game.Skins;

/// <summary>
/// The skin catalogue, the stored status of every skin and the selected one; lends the character its
/// look, runs the skin offer in the play field and the unlock animation, and tells listeners when the
/// skin changes.
/// </summary>
public sealed class SkinManager : Behaviour
{
    /// <summary>
    /// Formatted with the skin index: skin 3 is stored under "SkinStatus3". Changing the pattern
    /// would make stored unlocks read as locked.
    /// </summary>
    public const string SkinStatusKey = "SkinStatus{0}";
    public const string SelectedSkinIndexKey = "SelectedSkinIndex";
    public const string OfferReason = "SkinOffer";
    public const string OfferTag = "SkinOfferButton";
    public const float OfferRayLength = 60f;

    public static SkinManager? Instance { get; private set; }

    /// <summary>Raised when the skin in use changes; the argument says whether a bonus run is on.</summary>
    public static event Action<bool>? onSkinChanged;

    public SkinCollection SkinCollection = new();
    public List<int> SkinOrder = [];
    public Animator? NewSkinAnimator;
    /// <summary>
    /// Matched to SkinOrder by position, as is SkinObjects4Offer, so reordering one list without
    /// the other shows the wrong skin.
    /// </summary>
    public List<Node> SkinObjects4Animation = [];
    public Animator? SkinOfferAnimator;
    public List<Node> SkinObjects4Offer = [];

    /// <summary>The camera the offer is tapped through (the main camera when not set).</summary>
    public Camera? OfferCamera;

    /// <summary>
    /// One look node per skin index. The node itself is lent out, not a copy, so it has to come
    /// back under this manager when another skin is worn.
    /// </summary>
    internal readonly Dictionary<int, Node> skinMap = [];
    internal readonly Dictionary<int, Node> skinAnimationMap = [];
    internal readonly Dictionary<int, Node> skinOfferMap = [];
    /// <summary>
    /// Set from the start of an offer until its Close step or a reward's Click step has finished.
    /// While set, it blocks a second offer and lets taps through.
    /// </summary>
    internal bool isSkinOfferActive;
    internal SkinData? offeredSkin;
    private SkinQuestOrder _order = new([]);
    private readonly Random _random = Splashfield.Platform.Replay.RunSeeds.NewRandom("SkinManager");
    private Action<object>? _rewardListener;

    /// <summary>
    /// Can lag behind SelectedSkinIndex: OpenNewSkin stores the new selection at once, but this
    /// follows only when the unlock animation reaches its closing callback.
    /// </summary>
    public SkinData? CurrentSkin { get; private set; }
    public bool IsSkinOfferActive => isSkinOfferActive;
    public SkinData? OfferedSkin => offeredSkin;

    /// <summary>Sets the catalogue up. Scenes call it once after filling the fields (the fields play the part of saved scene settings).</summary>
    public void Initialize()
    {
        Instance = this;
        _order = new SkinQuestOrder(SkinOrder);
        foreach (var skin in SkinCollection.Collection)
        {
            // A repeated index keeps the first look built, and a second call does not build the
            // looks again.
            if (skinMap.ContainsKey(skin.SkinIndex)) continue;
            var look = SkinLookBuilder.Build(skin, Transform);
            look.SetActive(false);
            skinMap[skin.SkinIndex] = look;
        }
        // GetSkinStatus reads only the store, so skins that are open from the start must be
        // written there. This has to precede the fallback below, which searches for an open skin.
        foreach (var skin in SkinCollection.Collection)
            if (skin.IsOpen) SetSkinStatus(skin.SkinIndex, true);
        for (var i = 0; i < SkinOrder.Count; i++)
        {
            // With SkinOrder [4, 2], display 0 belongs to skin 4 and display 1 to skin 2. A
            // shorter display list leaves the remaining skins without one, which the lookups
            // tolerate.
            if (i < SkinObjects4Animation.Count) skinAnimationMap[SkinOrder[i]] = SkinObjects4Animation[i];
            if (i < SkinObjects4Offer.Count) skinOfferMap[SkinOrder[i]] = SkinObjects4Offer[i];
        }
        CurrentSkin = GetSkin(SelectedSkinIndex) ?? FallBackFromStoredSelection();
    }

    /// <summary>
    /// A stored selection that names no skin of the catalogue (a damaged value, or a skin an update
    /// removed) would leave the character without a look or slots: the first open skin is worn instead.
    /// </summary>
    private SkinData? FallBackFromStoredSelection()
    {
        var skins = SkinCollection.Collection;
        // Takes the first open skin in catalogue order, or the first skin of any status if none is
        // open; null only for an empty catalogue.
        var skin = skins.FirstOrDefault(s => GetSkinStatus(s.SkinIndex)) ?? skins.FirstOrDefault();
        if (skin is null) return null;
        Debug.LogWarning($"{SelectedSkinIndexKey} {SelectedSkinIndex} names no skin; skin {skin.SkinIndex} ({skin.Name}) is worn instead.");
        SelectedSkinIndex = skin.SkinIndex;
        return skin;
    }

    protected override void OnEnable()
    {
        // The delegate is kept in a field so that OnDisable removes the same one that was added.
        _rewardListener = OnRewardedResulted;
        BrenloSDK.AddListener(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, BrenloSDK.NO_FILTER_KEY, _rewardListener);
    }

    protected override void OnDisable()
    {
        if (_rewardListener is not null) BrenloSDK.RemoveListener(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, _rewardListener);
    }

    protected override void OnDestroy()
    {
        // Another manager may have taken over Instance through its own Initialize; destroying this
        // one must not clear that.
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        // Indexed: a foreach over the list's interface would box an enumerator every frame.
        var fingers = Touch.Fingers;
        for (var i = 0; i < fingers.Count; i++)
        {
            var finger = fingers[i];
            if (finger.Phase != TouchPhase.Began) continue;
            // Only the first finger that went down this frame counts, so two simultaneous touches
            // cannot ask for two ads.
            SkinOfferButtonClick(finger.ScreenPosition);
            break;
        }
    }

    public SkinData? GetSkin(int skinIndex) => SkinCollection.Collection.FirstOrDefault(s => s.SkinIndex == skinIndex);

    /// <summary>
    /// A key that was never written reads as 0, hence locked. The invariant culture keeps the key
    /// the same under every device language.
    /// </summary>
    public static bool GetSkinStatus(int skinIndex) => PreferenceStore.GetInt(string.Format(System.Globalization.CultureInfo.InvariantCulture, SkinStatusKey, skinIndex), 0) == 1;

    public static void SetSkinStatus(int skinIndex, bool isOpen) =>
        PreferenceStore.SetInt(string.Format(System.Globalization.CultureInfo.InvariantCulture, SkinStatusKey, skinIndex), isOpen ? 1 : 0);

    public static int SelectedSkinIndex
    {
        get => PreferenceStore.GetInt(SelectedSkinIndexKey, 0);
        set => PreferenceStore.SetInt(SelectedSkinIndexKey, value);
    }

    public int OpenedSkinCount => SkinCollection.Collection.Count(s => GetSkinStatus(s.SkinIndex));

    /// <summary>
    /// With previousSkin set, the index is ignored and the stored selection is returned; otherwise
    /// the quest order picks by index and open status. Null when it has no skin to give.
    /// </summary>
    public SkinData? GetQuestData(int focusedSkinIndex, bool previousSkin)
    {
        if (previousSkin) return GetSkin(SelectedSkinIndex);
        var index = _order.QuestAt(focusedSkinIndex, GetSkinStatus);
        return index is { } i ? GetSkin(i) : null;
    }

    public SkinData? GetRandomSkinData()
    {
        var index = _order.RandomLocked(GetSkinStatus, _random);
        return index is { } i ? GetSkin(i) : null;
    }

    /// <summary>The look of the skin in use, moved under the container and shown.</summary>
    public Node? GetCurrentSkinObject(Transform containerTransform)
    {
        if (CurrentSkin is null || !skinMap.TryGetValue(CurrentSkin.SkinIndex, out var look)) return null;
        // The local pose is reset after reparenting, so the look sits at the container's origin
        // whatever pose it had before.
        look.Transform.SetParent(containerTransform, worldPositionStays: false);
        look.Transform.LocalPosition = Vector3.Zero;
        look.Transform.LocalRotation = Quaternion.Identity;
        look.Transform.LocalScale = Vector3.One;
        look.SetActive(true);
        return look;
    }

    /// <summary>
    /// The old look is taken back first, because it is found through CurrentSkin, and the event
    /// comes last, so listeners already see the new skin. An index outside the catalogue leaves
    /// CurrentSkin null.
    /// </summary>
    public void ChangeSkin(int selectedSkinIndex)
    {
        if (CurrentSkin is not null && skinMap.TryGetValue(CurrentSkin.SkinIndex, out var look))
        {
            look.Transform.SetParent(Transform, worldPositionStays: false);
            look.SetActive(false);
        }
        SelectedSkinIndex = selectedSkinIndex;
        CurrentSkin = GetSkin(selectedSkinIndex);
        FireOnSkinChanged(LevelLoop.Current?.IsBonusLevelPlaying ?? false);
    }

    public void FireOnSkinChanged(bool isBonusLevel) => onSkinChanged?.Invoke(isBonusLevel);

    /// <summary>
    /// An index of -1 means the current quest skin. Status and selection are stored here rather
    /// than at the end of the animation, so the unlock stands even if the coroutine is stopped
    /// midway.
    /// </summary>
    public void OpenNewSkin(int index)
    {
        var skin = index == -1 ? GetQuestData(-1, false) : GetSkin(index);
        if (skin is null) return;
        StartCoroutine(SkinUnlockAnimation(skin.SkinIndex));
        SetSkinStatus(skin.SkinIndex, true);
        SelectedSkinIndex = skin.SkinIndex;
    }

    private IEnumerator SkinUnlockAnimation(int skinIndex)
    {
        foreach (var display in skinAnimationMap.Values) display.SetActive(false);
        if (skinAnimationMap.TryGetValue(skinIndex, out var shown)) shown.SetActive(true);

        if (GameManager.Instance?.GameState == GameState.Game)
        {
            var button = SkinScreens.Current?.SkinButtonVisualAnimator;
            // Started without yielding, so the button animates alongside the unlock display; its
            // Close is chained from the callback of Open.
            if (button is not null)
                StartCoroutine(AnimationRoutines.AnimationFunction(button, 0.5f, "Open",
                    () => StartCoroutine(AnimationRoutines.AnimationFunction(button, 1f, "Close", null, AnimationRoutines.AtClipEnd, requireActive: true)),
                    AnimationRoutines.AtClipEnd, requireActive: true));
        }

        yield return AnimationRoutines.AnimationFunction(NewSkinAnimator, 0f, "Open", null, AnimationRoutines.AtClipEnd, requireActive: true);
        yield return AnimationRoutines.AnimationFunction(NewSkinAnimator, 0f, "Close", () =>
        {
            // Reads the stored selection, not skinIndex, so a choice made while the animation ran
            // wins.
            ChangeSkin(SelectedSkinIndex);
            if (skinAnimationMap.TryGetValue(skinIndex, out var display)) display.SetActive(false);
        }, 0.5f, requireActive: true);
    }

    public void SetSkinOffer()
    {
        if (isSkinOfferActive) return;
        isSkinOfferActive = true;
        offeredSkin = GetRandomSkinData();
        if (offeredSkin is null)
        {
            // No locked skin was found, so the flag is released for a later call to try again.
            isSkinOfferActive = false;
            return;
        }
        foreach (var display in skinOfferMap.Values) display.SetActive(false);
        if (skinOfferMap.TryGetValue(offeredSkin.SkinIndex, out var shown)) shown.SetActive(true);
        StartCoroutine(OfferSequence());
    }

    private IEnumerator OfferSequence()
    {
        yield return AnimationRoutines.AnimationFunction(SkinOfferAnimator, 0f, "Open", null, AnimationRoutines.AtClipEnd, requireActive: true);
        yield return AnimationRoutines.AnimationFunction(SkinOfferAnimator, 0f, "Idle", null, AnimationRoutines.AtClipEnd, requireActive: true);
        // offeredSkin is kept after closing, so a reward that arrives late still knows which skin
        // to open.
        yield return AnimationRoutines.AnimationFunction(SkinOfferAnimator, 0f, "Close", () => isSkinOfferActive = false, AnimationRoutines.AtClipEnd, requireActive: true);
    }

    public void SkinOfferButtonClick() => SkinOfferButtonClick(Touch.PointerPosition);

    public void SkinOfferButtonClick(Vector2 pointer)
    {
        if (!isSkinOfferActive) return;
        var camera = OfferCamera ?? Camera.Main;
        if (camera is null) return;
        var ray = camera.ScreenPointToRay(pointer);
        // The mask holds only the offer's layer, so colliders on other layers in front of it do
        // not swallow the tap.
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, OfferRayLength, 1 << GameLayers.SkinOfferLayer)) return;
        if (!hit.Collider.Node.CompareTag(OfferTag)) return;
        if (!Ads.RewardedAds.IsReady())
        {
            var screen = camera.WorldToScreenPoint(hit.Collider.Transform.Position);
            SkinScreens.Current?.SetNotificationPosition(new Vector2(screen.X, screen.Y + 50f));
            SkinScreens.Current?.PlayNotification("No Video Available");
        }
        BrenloSDK.ShowRewardedAd(OfferReason);
    }

    private void OnRewardedResulted(object payload)
    {
        // The listener is registered without a filter, so results for other rewards arrive here
        // too and are dropped by their reason.
        if (payload is not Tuple<string, bool>(var reason, var success) || !success || reason != OfferReason) return;
        var levelIndex = DataManager.GameLevel + 1;
        var data = new Dictionary<string, object> { ["LevelIndex"] = levelIndex, ["LevelTag"] = "A" + CurrentLevelTagIndex() };
        // The funnel's copy is taken first: the router adds its session fields to the map it is given.
        var funnel = new Dictionary<string, object>(data) { ["EventName"] = "UI_Button_Rewarded_UnlockSkin" };
        BrenloSDK.SendAnalyticEvent("UI_Button_Rewarded_UnlockSkin", data);
        BrenloSDK.SendAnalyticEvent("UI_Button_Funnel", funnel);
        // Ends the offer sequence, whose Idle and Close steps would otherwise play over Click. It
        // must come before the next StartCoroutine, or it would stop that one as well.
        StopAllCoroutines();
        StartCoroutine(AnimationRoutines.AnimationFunction(SkinOfferAnimator, 0f, "Click", () =>
        {
            if (offeredSkin is not null) OpenNewSkin(offeredSkin.SkinIndex);
            // The stopped sequence can no longer close the offer or clear its flag, so both are
            // done here.
            SkinOfferAnimator?.Play("Close", 0, 0f);
            isSkinOfferActive = false;
        }, AnimationRoutines.AtClipEnd));
    }

    /// <summary>The level index of the pack entry at order GameLevel modulo the pack length (the tag the reward event carries).</summary>
    private static string CurrentLevelTagIndex()
    {
        var pack = LevelLoop.Current?.LevelDataPack;
        if (pack is null || pack.Length == 0) return "0";
        // The second modulo keeps a negative level in range: with 5 entries, level 12 gives 2 and
        // level -1 gives 4.
        var i = ((DataManager.GameLevel % pack.Length) + pack.Length) % pack.Length;
        return pack[i].Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A static event outlives its scene; without this, handlers from an earlier run would still be
    /// called.
    /// </summary>
    internal static void ResetState() => onSkinChanged = null;
}

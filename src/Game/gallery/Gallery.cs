using System.Globalization;
using Kivora.Framework;
using Purrline.Game.Audio;
using Purrline.Game.Content;
using Purrline.Game.Shell;
using Purrline.Platform.Sequences;
using Purrline.Platform.Services;

namespace Purrline.Game.Gallery;

/// <summary>
/// One gallery page: a scrolling view whose content panel the page fills from its catalogue, top to bottom, with
/// "Level N" dividers, sections of item buttons, pack sections, and at the end the cross-promotion panel and one
/// empty section. The gallery manager makes the page and tells it its catalogue and number; the page builds itself
/// before its first frame and again after every <see cref="Clear"/>, and puts the gallery on screen at page 0 at the
/// end of every build.
/// </summary>
/// <remarks>
/// <para>Reading a catalogue: <c>Level</c>, <c>Pack</c> and <c>Divider</c> entries shape the page and never become a
/// button. Every other entry is an ordinary item numbered 1, 2, 3 ... in page order (afresh on every build) and
/// grouped: a group runs from one level boundary (<c>Level</c> or <c>Divider</c>) to the next and is titled with the language table's "Level"
/// and its number, so a boundary before the first item makes the first title "Level 2", and two in a row skip a
/// number. A pack gets its own titled section with its elements under their catalogue ids; it is no boundary, so
/// items after a pack get a new divider with the same number as those before it.</para>
/// <para>Back key: while the app state is "GALLERY", Escape closes the gallery, unless a shell page lies over it
/// (the rating panel, the share sheet) or the shell already used this press; those the shell closes first.</para>
/// </remarks>
public sealed class Gallery : Component
{
    /// <summary>The name of the page's cross-promotion panel, which the promo feed fills.</summary>
    public const string CrossPromoName = "CROSSPROMOPANEL";
    public const string SectionName = "Section";

    /// <summary>An item button: image, button, <see cref="Item"/> and at least six child views (the first holds the picture).</summary>
    public Template? button_template;
    /// <summary>A section: a layout container that holds item buttons.</summary>
    public Template? section_template;
    /// <summary>A divider: carries a text label.</summary>
    public Template? divider_template;
    /// <summary>The content of the page's scrolling view; every element of the page is made a child of it.</summary>
    public SceneObject? contentPanel;
    /// <summary>The cross-promotion panel at the end of the page (tagged "cp_panel"; the promo feed fills it).</summary>
    public Template? crossPromoPanel_template;
    /// <summary>The page's catalogue; set by the gallery manager.</summary>
    public GalleryShop? shop;
    public SceneObject? newSection;
    public SceneObject? newDivider;
    public SceneObject? newCrossPromoSpace;
    /// <summary>The page number; set by the gallery manager.</summary>
    public int shopID;
    /// <summary>The buttons of the page's ordinary items, in the order made (pack elements are not in it).</summary>
    public readonly List<SceneObject> bts = new();
    /// <summary>The page's scrolling view, which the keyboard's scroll keys move while the page is shown.</summary>
    public ScrollView? scroll;
    /// <summary>The page's close button (bound to <see cref="CloseGallery"/>).</summary>
    public SceneObject? closeButton;

    private Sequence? _build;

    protected override void OnStart() => Clear();

    /// <summary>
    /// Empties the content panel and builds the page again: the old elements go at the end of this frame, the new ones
    /// come in the next. A request while one is still waiting replaces it, so the page is never built twice over.
    /// </summary>
    public void Clear()
    {
        StopSequence(_build);
        _build = StartSequence(ClearAndBuild());
    }

    private IEnumerator<Wait> ClearAndBuild()
    {
        if (contentPanel is null)
        {
            World.Log.Error($"Gallery page '{Owner.Name}' has no content panel to build into.");
            yield break;
        }
        while (contentPanel.Transform.ChildCount > 0)
        {
            for (var i = 0; i < contentPanel.Transform.ChildCount; i++) World.Destroy(contentPanel.GetChild(i));
            // Destruction is carried out at the end of the frame.
            yield return Wait.Frame;
        }
        bts.Clear();
        PopulateGallery();
    }

    /// <summary>Appends the page's elements to the (empty) content panel, then shows the gallery at page 0.</summary>
    public void PopulateGallery()
    {
        if (contentPanel is null || button_template is null || section_template is null || divider_template is null)
        {
            World.Log.Error($"Gallery page '{Owner.Name}' is missing a template or its content panel.");
            return;
        }
        var group = 0;
        var sectionOpen = false;
        var number = 1;
        var entries = shop?.shopInventory ?? [];
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.state == ButtonStates.Divider)
            {
                newDivider = divider_template.InstantiateUnder(World, contentPanel);
                SetText(newDivider, Text(e.name));
                newSection = section_template.InstantiateUnder(World, contentPanel);
                newSection.Name = SectionName;
            }
            if (e.IsMarker)
            {
                if (e.state == ButtonStates.Pack) AddPack(e);
                if (e.state is ButtonStates.Level or ButtonStates.Divider) group++;
                sectionOpen = false;
                continue;
            }
            if (!sectionOpen)
            {
                newDivider = divider_template.InstantiateUnder(World, contentPanel);
                var groupNumber = (group + 1).ToString(CultureInfo.InvariantCulture);
                // Named the same in every language, so tools find a group by its number.
                newDivider.Name = "Level " + groupNumber;
                SetText(newDivider, Text("Level") + " " + groupNumber);
                newSection = section_template.InstantiateUnder(World, contentPanel);
                newSection.Name = SectionName;
            }
            var bt = MakeButton(e, newSection!, id: number, level: 1);
            bts.Add(bt);
            number++;
            sectionOpen = true;
        }

        if (crossPromoPanel_template is not null)
        {
            newCrossPromoSpace = crossPromoPanel_template.InstantiateUnder(World, contentPanel);
            newCrossPromoSpace.Name = CrossPromoName;
        }
        section_template.InstantiateUnder(World, contentPanel).Name = SectionName;
        GalleryManager.Instance?.EnableGallery(0);
    }

    private void AddPack(ItemSO pack)
    {
        newDivider = divider_template!.InstantiateUnder(World, contentPanel!);
        newDivider.Name = pack.packTitle;
        SetText(newDivider, Text(pack.packTitle));
        newSection = section_template!.InstantiateUnder(World, contentPanel!);
        var elements = pack.packItems;
        for (var i = 0; i < elements.Count; i++)
        {
            var p = elements[i];
            MakeButton(p, newSection, id: p.id, level: 0);
        }
    }

    private SceneObject MakeButton(ItemSO entry, SceneObject section, int id, int level)
    {
        var bt = button_template!.InstantiateUnder(World, section);
        bt.Name = entry.name;
        if (bt.GetComponent<Item>() is { } item)
        {
            item.ID = id;
            item.state = ButtonStates.Open;
            item.level = level;
            item.icon = entry.icon;
            item.buttonBG = entry.buttonBG;
        }
        bt.GetComponent<Button>()?.AddListener(() => HandleClick(bt));
        if (FindCaption(bt) is { } caption)
        {
            // A long name takes two lines rather than shrinking to a size nobody reads.
            var width = caption.Owner.GetComponent<RectTransform>()?.SizeDelta.X ?? float.MaxValue;
            caption.Text = Ui.CaptionLines.Fit(Text(entry.name), width, caption.FontSize, caption.Bold, World.Interface.TextMeasure);
            // A single long word cannot break: a touch smaller type then.
            caption.FontSize = Ui.Kit.FitSize(caption.Owner, caption.Text, width, caption.FontSize, caption.Bold);
        }
        CheckButtonState(bt);
        return bt;
    }

    /// <summary>
    /// The button's look from its <see cref="Item"/>: the background takes the item's tile, the image on the first
    /// child of the first view takes its picture, the first view (the open look) shows and the second to sixth hide.
    /// </summary>
    public void CheckButtonState(SceneObject bt)
    {
        if (bt.GetComponent<Item>() is not { } item) return;
        // Every button the page makes is open; there is no other look to apply.
        if (bt.GetComponent<Image>() is { } background) background.Sprite = item.buttonBG;
        var views = bt.Transform.ChildCount;
        if (views == 0) return;
        var open = bt.GetChild(0);
        if (open.Transform.ChildCount > 0 && open.GetChild(0).GetComponent<Image>() is { } picture) picture.Sprite = item.icon;
        open.SetActive(true);
        for (var i = 1; i < 6 && i < views; i++) bt.GetChild(i).SetActive(false);
    }

    /// <summary>A tap on an item button: a selection haptic if vibration is on, then "pop". Nothing else changes.</summary>
    public void HandleClick(SceneObject bt)
    {
        _ = bt;
        AudioManager.Haptic(World, HapticType.Selection);
        AudioManager.instance?.Play(SoundNames.Pop);
    }

    /// <summary>Asks the gallery manager to close the gallery (the page's close button and its back key).</summary>
    public void CloseGallery() => GalleryManager.Instance?.DisableGallery();

    /// <summary>
    /// One plain vibration for the scene to use. It asks the vibration switch like every other haptic of the game: a
    /// player who switched vibration off feels none.
    /// </summary>
    public void VibrationHelper() => AudioManager.Haptic(World, HapticType.HeavyImpact);

    protected override void OnStep()
    {
        if (!World.Input.GetKeyDown(Key.Escape)) return;
        var shell = KivoManager.Instance;
        if (shell?.State != AppStates.GALLERY) return;
        // A shell page over the gallery goes first, and one press closes one thing.
        if (shell.HasOverlayOnTop || shell.TookBackKeyThisFrame) return;
        CloseGallery();
    }

    private string Text(string id) => World.Services.Localisation.Get(id);

    private static void SetText(SceneObject o, string text)
    {
        if (o.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Text = text;
    }

    /// <summary>The caption under an item's picture: the second child of its open view, if the template has one.</summary>
    private static Label? FindCaption(SceneObject bt)
    {
        if (bt.Transform.ChildCount == 0) return null;
        var open = bt.GetChild(0);
        return open.Transform.ChildCount > 1 ? open.GetChild(1).GetComponent<Label>() : null;
    }
}

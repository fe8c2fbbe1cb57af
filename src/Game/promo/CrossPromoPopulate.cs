using Purrline.Platform.Sequences;

namespace Purrline.Game.Promo;

/// <summary>
/// Fills the places that show the maker's other apps, once the feed (<see cref="Crosspromotion"/>) has its list: it
/// clears the containers and puts one button per app into each, in one random order shared by all of them, each with
/// the app's icon and name and bound to <see cref="Crosspromotion.OpenURL"/>.
/// </summary>
/// <remarks>
/// <para>The containers, in filling order: the shell's ribbon (<see cref="panelCrossPromo"/>), the settings' strip
/// (<see cref="panelCrossButton"/>), the first active object tagged <see cref="PanelTag"/> at the moment of the fill
/// (the gallery page's panel, skipped when no page shows one), and the exit question's strip
/// (<see cref="panelCrossExit"/>).</para>
/// <para>Timing: every 3 s it looks for a list with at least one app; when there is one it waits 3 s more and fills,
/// once per life. An icon that has not arrived by then leaves its buttons without a picture. 0.2 s after the fill the
/// ribbon's strip scrolls to its right end.</para>
/// </remarks>
public sealed class CrossPromoPopulate : Component
{
    public const string PanelTag = "cp_panel";
    public const string DataNull = "DATA NULL";
    public const float LookSeconds = 3f, FillDelaySeconds = 3f, ScrollDelaySeconds = 0.2f;

    /// <summary>One app button: a button, a label among its descendants, an image on the first child of its first child.</summary>
    public Template? appbutton;
    public SceneObject? panelCrossPromo;
    public SceneObject? panelCrossButton;
    /// <summary>Carries the horizontally scrolling view moved to its right end after a fill.</summary>
    public SceneObject? buttonScrollRect;
    public SceneObject? panelCrossExit;
    /// <summary>Objects shown once a fill has put buttons in: places that would only show an empty frame before.</summary>
    public readonly List<SceneObject> showWhenFilled = new();

    /// <summary>The order of the last fill: the entry index shown at each position.</summary>
    public int[]? LastOrder { get; private set; }

    /// <summary>Whether this component has done its fill.</summary>
    public bool Filled { get; private set; }

    protected override void OnStart() => StartSequence(WaitForData());

    private IEnumerator<Wait> WaitForData()
    {
        while (true)
        {
            yield return Wait.ForSeconds(LookSeconds);
            if (Crosspromotion.instance is { data.Length: > 0 })
            {
                StartSequence(Fill());
                yield break;
            }
        }
    }

    private IEnumerator<Wait> Fill()
    {
        yield return Wait.ForSeconds(FillDelaySeconds);
        var feed = Crosspromotion.instance;
        Clear(panelCrossPromo);
        Clear(panelCrossButton);
        var panel = World.FindWithTag(PanelTag);
        Clear(panel);
        Clear(panelCrossExit);
        Filled = true;

        if (feed?.data is not { Length: > 0 } data || string.IsNullOrEmpty(data[0].icon))
        {
            World.Log.Warning(DataNull);
        }
        else
        {
            var order = Order(data.Length, World.Random);
            LastOrder = order;
            for (var p = 0; p < order.Length; p++)
            {
                var k = order[p];
                Add(panelCrossPromo, feed, k);
                Add(panelCrossButton, feed, k);
                Add(panel, feed, k);
                Add(panelCrossExit, feed, k);
            }
            foreach (var o in showWhenFilled) o.SetActive(true);
            World.Log.Log($"Cross-promotion: {data.Length} apps shown{(panel is null ? "" : ", the gallery's panel too")}.");
        }
        StartSequence(ScrollStep());
    }

    /// <summary>
    /// The indices 0 to n−1 in a uniform random order: each position p swaps with a random position from p on.
    /// </summary>
    public static int[] Order(int n, Random random)
    {
        var order = new int[n];
        for (var i = 0; i < n; i++) order[i] = i;
        for (var p = 0; p < n; p++)
        {
            var r = random.Next(p, n);
            (order[p], order[r]) = (order[r], order[p]);
        }
        return order;
    }

    private IEnumerator<Wait> ScrollStep()
    {
        yield return Wait.ForSeconds(ScrollDelaySeconds);
        var scroll = buttonScrollRect?.GetComponent<ScrollView>();
        if (scroll is not null) scroll.HorizontalNormalizedPosition = 1f;
    }

    private void Clear(SceneObject? container)
    {
        if (container is null) return;
        var t = container.Transform;
        for (var i = 0; i < t.ChildCount; i++) World.Destroy(t.GetChild(i).Owner);
    }

    private void Add(SceneObject? container, Crosspromotion feed, int k)
    {
        if (container is null || appbutton is null) return;
        var app = feed.data![k];
        var button = appbutton.InstantiateUnder(World, container);
        // The icon as it stands now: one that arrives later is not filled in.
        var sprite = k < feed.sprites.Count ? feed.sprites[k] : null;
        if (button.Transform.ChildCount > 0 && button.GetChild(0).Transform.ChildCount > 0
            && button.GetChild(0).GetChild(0).GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
            image.Enabled = sprite is not null;
        }
        if (button.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Text = app.name ?? "";
        button.GetComponent<Button>()?.AddListener(() => feed.OpenURL(k));
    }
}

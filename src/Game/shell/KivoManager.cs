using Purrline.Platform.Scene;

namespace Kivora.Framework;

/// <summary>The app shell's persistent manager: app state, back key, rewarded video facade (being filled in).</summary>
public sealed class KivoManager : Component
{
    public static KivoManager? Instance;

    public string? State;
    public SceneObject? RateUsPanel;
    public SceneObject? CP_MoreGames;
    public bool TESTADS;

    protected override void OnCreated()
    {
        if (Instance is not null && Instance != this && !Instance.Owner.IsDestroyed) { World.Destroy(Owner); return; }
        Instance = this;
    }

    public bool HasVideo() => false;

    public void ShowRewardVideo(int id) => _ = id;

    public void SetAppStates(string state) => State = state;
}

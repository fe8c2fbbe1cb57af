using Purrline.Platform.Sequences;

namespace Purrline.Game.Shell;

/// <summary>
/// Short notices over the game ("NO INTERNET AVAILABLE", "Sound OFF"): each call puts a fresh copy of the pop-up
/// template under this object with the text on its first label and removes it two seconds later. Nothing
/// queues and nothing waits for the player: calls close together show their pop-ups together, in call order.
/// </summary>
public sealed class PopMessage : Component
{
    public static PopMessage? Instance => SingleInstance.Of<PopMessage>();

    /// <summary>The pop-up: any visual with a text label among its descendants.</summary>
    public Template? popup_template;

    /// <summary>How long each pop-up stays.</summary>
    public const float Seconds = 2f;

    protected override void OnCreated()
    {
        SingleInstance.Claim(this);
    }

    /// <summary>Shows <paramref name="message"/> (a fixed text or one already localised) for two seconds.</summary>
    public void Show(string message) => StartSequence(StartMessage(message));

    /// <summary>Shows the text of <paramref name="id"/> in the player's language.</summary>
    public void ShowText(string id) => Show(World.Services.Localisation.Get(id));

    /// <summary>The timed sequence behind <see cref="Show"/>; callers may start it themselves.</summary>
    public IEnumerator<Wait> StartMessage(string message)
    {
        if (popup_template is null)
        {
            World.Log.Error("PopMessage has no pop-up template; not shown: " + message);
            yield break;
        }
        var copy = popup_template.InstantiateUnder(World, Owner);
        try
        {
            var label = copy.GetComponentInChildren<Label>(includeInactive: true);
            if (label is not null) label.Text = message;
            yield return Wait.ForSeconds(Seconds);
        }
        finally
        {
            // Also when the sequence is ended early (this object switched off): no pop-up is left behind.
            World.Destroy(copy);
        }
    }
}

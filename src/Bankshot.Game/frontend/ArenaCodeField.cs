using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The settings card's arena code: type a code a friend gave (letters, digits, '-', '.'), Enter plays it:
/// ARENAS turns to CODE and that arena comes every round. A code that names no arena is refused with the
/// reason, and nothing is stored. It types only while the settings card is open (it sits on the card).
/// </summary>
public sealed class ArenaCodeField : Behaviour
{
    public Label? typed_text;
    public Label? status;
    /// <summary>The ARENAS button, shown CODE once a code is taken.</summary>
    public ArenaSettingButton? arenas;
    public string typed = "";
    private double _blink;

    protected override void Created() => typed = Engine.Store.GetString(ArenaCode.Key);

    protected override void WhenEnabled()
    {
        typed = Engine.Store.GetString(ArenaCode.Key);
        if (typed.Length > ArenaCode.MaxLength) typed = "";
        if (status != null) status.Text = "";
        Show();
    }

    protected override void EveryFrame()
    {
        var input = Input;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) Take();
        else
        {
            if (input.GetKeyDown(Key.Backspace) && typed.Length > 0) typed = typed[..^1];
            if (typed.Length < ArenaCode.MaxLength)
            {
                for (var k = Key.A; k <= Key.Z; k++)
                    if (input.GetKeyDown(k)) typed += (char)('a' + (k - Key.A));
                for (var k = Key.Digit0; k <= Key.Digit9; k++)
                    if (input.GetKeyDown(k)) typed += (char)('0' + (k - Key.Digit0));
                if (input.GetKeyDown(Key.Minus)) typed += '-';
                if (input.GetKeyDown(Key.Period)) typed += '.';
            }
        }
        _blink += Time.UnscaledDeltaTime;
        Show();
    }

    /// <summary>Checks the typed code and, if it names an arena, stores it and turns ARENAS to CODE.</summary>
    public void Take()
    {
        var scene = ArenaCode.Resolve(typed, LevelCatalog.Current, onePlayer: false, out var problem);
        if (scene == null)
        {
            if (status != null) status.Text = "Not taken: " + problem + ".";
            return;
        }
        typed = ArenaCode.Of(scene);
        Engine.Store.SetString(ArenaCode.Key, typed);
        ArenaSetting.Write(Engine.Store, ArenaChoice.Code);
        arenas?.Refresh();
        if (status != null) status.Text = "Every round plays " + typed + ".";
    }

    private void Show()
    {
        if (typed_text != null) typed_text.Text = typed + ((int)(_blink * 2) % 2 == 0 ? "_" : " ");
    }
}

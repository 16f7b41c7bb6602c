using System.Globalization;
using Wormline.Framework;
using Wormline.Framework.Events;
using Wormline.Framework.Messaging;
using Wormline.LevelFlow;
using Wormline.Messages;
using Wormline.Engine;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.WormVisuals;


namespace Wormline.UI;

/// <summary>The development screen: next and previous level, any level by slider, colour schemes, the tutorial hand.
/// It is visible as the scene sets it and takes no part in layout transitions.</summary>
[QualifiedName("Game.MainMenu.DebugMenuLayout")]
public class DebugMenuLayout : BaseLayout
{
    public const string LoadTextFormat = "Load: {0}";

    public Button? _showHideButton;
    public Button? _nextLevelButton;
    public Button? _previousLevelButton;
    public Slider? _setLevelSlider;
    public Button? _setLevelButton;
    public TextLabel? _minLevelText;
    public TextLabel? _maxLevelText;
    public SceneObject? _panel;
    public Toggle? _tutorHandToogle;
    public Button? _nextColorScheme;
    public Button? _prevColorScheme;
    [NonSerialized] private LevelsData? _levelsData;
    [NonSerialized] private int _currentLevelToLoad;

    public override void LayoutInit()
    {
        _levelsData = GlobalManager.GetModule<DataModule>()?.GetLevelsData();
        _showHideButton?.OnClick.AddListener(ChangePanelShowState);
        _nextLevelButton?.OnClick.AddListener(LoadNextLevel);
        _previousLevelButton?.OnClick.AddListener(LoadPreviousLevel);
        int count = _levelsData?.LevelCount ?? 0;
        if (_setLevelSlider is not null)
        {
            _setLevelSlider.WholeNumbers = true;
            _setLevelSlider.MinValue = 0;
            // A catalogue of one (or none) still leaves a usable 0 … 0 slider.
            _setLevelSlider.MaxValue = Math.Max(0, count - 1);
            _setLevelSlider.OnValueChanged.AddListener(OnLevelSliderValueChanged);
        }
        if (_minLevelText is not null) _minLevelText.Text = 0.ToString(CultureInfo.InvariantCulture);
        if (_maxLevelText is not null) _maxLevelText.Text = (count - 1).ToString(CultureInfo.InvariantCulture);
        OnLevelSliderValueChanged(_setLevelSlider?.MinValue ?? 0f);
        _setLevelButton?.OnClick.AddListener(OnSetLevelButtonClicked);
        _tutorHandToogle?.OnValueChanged.AddListener(OnTutorHandToggleChange);
        _nextColorScheme?.OnClick.AddListener(NextColorScheme);
        _prevColorScheme?.OnClick.AddListener(PrevColorScheme);
        // The open panel takes the keys; its own button (Escape, B) closes it.
        if (_panel is not null) _panel.AddComponent<FocusScope>().BackButton = _showHideButton;
    }

    public override void ControllerDestroy()
    {
        _showHideButton?.OnClick.RemoveAllListeners();
        _nextLevelButton?.OnClick.RemoveAllListeners();
        _previousLevelButton?.OnClick.RemoveAllListeners();
        _tutorHandToogle?.OnValueChanged.RemoveAllListeners();
        // The load, slider and colour-scheme listeners go too, so that a press during the reload does nothing.
        _setLevelButton?.OnClick.RemoveAllListeners();
        _setLevelSlider?.OnValueChanged.RemoveAllListeners();
        _nextColorScheme?.OnClick.RemoveAllListeners();
        _prevColorScheme?.OnClick.RemoveAllListeners();
    }

    public void ChangePanelShowState()
    {
        if (_panel is null) return;
        _panel.SetActive(!_panel.ActiveSelf);
    }

    public void LoadNextLevel()
    {
        ChangePanelShowState();
        Messenger.Send<LoadNextLevelMessage>();
    }

    public void LoadPreviousLevel()
    {
        ChangePanelShowState();
        Messenger.Send<LoadPreviousLevelMessage>();
    }

    public void OnLevelSliderValueChanged(float value)
    {
        _currentLevelToLoad = (int)value;
        var label = _setLevelButton?.GetComponentInChildren<TextLabel>(true);
        if (label is not null) label.Text = string.Format(LoadTextFormat, _currentLevelToLoad);
    }

    public void OnSetLevelButtonClicked() => Messenger.Send(new LoadLevelMessage(_currentLevelToLoad));

    public void OnTutorHandToggleChange(bool value) =>
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.CREATIVE_HAND_LAYOUT, value);

    public void NextColorScheme()
    {
        var switcher = ColorSchemeSwitcher.Instance;
        if (switcher is null) return;
        int count = switcher.schemes?.Length ?? 0;
        if (count == 0) return;
        int next = ColorSchemeSwitcher.activeColorSchemeIndex + 1;
        ColorSchemeSwitcher.activeColorSchemeIndex = next >= count ? 0 : next;
        Messenger.Send<ReplayLevelMessage>();
    }

    public void PrevColorScheme()
    {
        var switcher = ColorSchemeSwitcher.Instance;
        if (switcher is null) return;
        int count = switcher.schemes?.Length ?? 0;
        if (count == 0) return;
        int prev = ColorSchemeSwitcher.activeColorSchemeIndex - 1;
        ColorSchemeSwitcher.activeColorSchemeIndex = prev < 0 ? count - 1 : prev;
        Messenger.Send<ReplayLevelMessage>();
    }
}

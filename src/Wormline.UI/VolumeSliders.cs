using System.Globalization;
using System.Numerics;
using Wormline.Engine;
using static Wormline.UI.UiKit;

namespace Wormline.UI;

/// <summary>The pause card's music and effects sliders, under its sound switch: each stores its percentage
/// (0 … 100, whole) under <see cref="SettingsLayout.MusicVolumeKey"/> or <see cref="SettingsLayout.EffectsVolumeKey"/>
/// as it moves, and the sound reads it every frame, so a change is heard at once. The keys and a gamepad reach
/// them like every control of the card; an arrow along a slider moves it a tenth.</summary>
public sealed class VolumeSliders : Behaviour
{
    const float RowHeight = 76f, RowGap = 8f;

    public Slider? Music;
    public Slider? Effects;
    public TextLabel? MusicText;
    public TextLabel? EffectsText;

    [NonSerialized] bool hooked;

    // Each time the card opens the sliders show what is stored, whoever stored it. The listeners are added on the
    // first opening, when the builder has set every field.
    protected override void OnEnable()
    {
        if (!hooked)
        {
            hooked = true;
            Hook(Music, MusicText, SettingsLayout.MusicVolumeKey);
            Hook(Effects, EffectsText, SettingsLayout.EffectsVolumeKey);
        }
        Refresh(Music, MusicText, SettingsLayout.MusicVolumeKey);
        Refresh(Effects, EffectsText, SettingsLayout.EffectsVolumeKey);
    }

    static void Refresh(Slider? slider, TextLabel? text, string key)
    {
        if (slider is null) return;
        slider.SetValueWithoutNotify(Stored(key));
        Show(text, slider.Value);
    }

    static void Hook(Slider? slider, TextLabel? text, string key)
    {
        slider?.OnValueChanged.AddListener(v =>
        {
            int percent = (int)MathF.Round(v);
            if (Prefs.GetInt(key, 100) != percent) Prefs.SetInt(key, percent);
            Show(text, v);
        });
    }

    /// <summary>The stored percentage, held to 0 … 100 (the sound reads it the same way).</summary>
    public static int Stored(string key) => Math.Clamp(Prefs.GetInt(key, 100), 0, 100);

    static void Show(TextLabel? text, float v)
    {
        if (text is not null) text.Text = ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Adds the two sliders to <paramref name="pause"/>'s card under its sound row: the card grows by
    /// their height downwards and whatever sits below the sound row moves down with it.</summary>
    public static VolumeSliders? Build(SettingsLayout pause)
    {
        if (pause.SceneObject.Transform.Find("Card") is not RectTransform card) return null;
        if (card.Find("SoundRow") is not RectTransform soundRow) return null;
        float height = 2 * (RowHeight + RowGap);
        float under = soundRow.AnchoredPosition.Y - soundRow.SizeDelta.Y / 2f;
        // The card keeps its top edge; children placed from its centre keep their places above the cut and move
        // down by the added height below it.
        card.SizeDelta += new Vector2(0f, height);
        card.AnchoredPosition -= new Vector2(0f, height / 2f);
        for (int i = 0; i < card.ChildCount; i++)
        {
            if (card.GetChild(i) is not RectTransform child || child.AnchorMin != Center || child.AnchorMax != Center) continue;
            child.AnchoredPosition += new Vector2(0f, child.AnchoredPosition.Y > under ? height / 2f : -height / 2f);
        }

        var holder = Rect("VolumeSliders", card, Center, new Vector2(0f, under), new Vector2(480f, height));
        var sliders = holder.SceneObject.AddComponent<VolumeSliders>();
        float top = height / 2f - RowGap - RowHeight / 2f;
        (sliders.Music, sliders.MusicText) = Row(holder, "Music", top);
        (sliders.Effects, sliders.EffectsText) = Row(holder, "Effects", top - RowHeight - RowGap);
        return sliders;
    }

    static (Slider, TextLabel) Row(RectTransform holder, string caption, float y)
    {
        var row = Rect(caption + "VolumeRow", holder, Center, new Vector2(0f, y), new Vector2(480f, RowHeight));
        Panel(row, new Color(0.93f, 0.9f, 0.86f, 1f), ImageShape.RoundedRectangle, 26f);
        Label("Label", row, caption, Center, new Vector2(-160f, 0f), new Vector2(140f, RowHeight - 12f), 34f, Ink, alignment: TextAnchor.MiddleLeft);
        var value = Label("Value", row, "", Center, new Vector2(195f, 0f), new Vector2(80f, RowHeight - 12f), 30f, Ink, bold: false, alignment: TextAnchor.MiddleRight);

        var bar = Rect(caption + "Slider", row, Center, new Vector2(30f, 0f), new Vector2(240f, 52f));
        // The bar itself takes the pointer, so a press anywhere on it sets the value under it.
        var hit = Panel(bar, new Color(1f, 1f, 1f, 0f), ImageShape.Rectangle, 0f, raycast: true);
        var track = Rect("Track", bar, Center, Vector2.Zero, new Vector2(220f, 16f));
        Panel(track, Grey, ImageShape.Pill);
        var fill = Stretch("Fill", track);
        Panel(fill, Green, ImageShape.Pill);
        var handle = Rect("Handle", track, Center, Vector2.Zero, new Vector2(40f, 40f));
        Panel(handle, Color.White, ImageShape.Ellipse);
        var ring = Stretch("Ring", handle);
        ring.SizeDelta = new Vector2(-8f, -8f);
        Panel(ring, Green, ImageShape.Ellipse);

        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = hit;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0f;
        slider.MaxValue = 100f;
        return (slider, value);
    }
}

/*
 * Shows a value as the width of a bar and as a title text. Value, Max and size changes all end in
 * Refresh, which computes the ratio and writes it to whichever of the two children exist. The
 * bar's full width is measured once and kept in _barFull, since the bar itself is shortened
 * afterwards.
 */
using System.Globalization;

namespace Korvo.Plume;

public enum UiProgressTitle
{
    Percent,
    ValueAndMax,
    Value,
    Max,
}

/// <summary>A bar whose child "bar" is widened to value / max of its full width; its child "title" shows the value.</summary>
public sealed class UiProgressBar : UiComponent
{
    private static readonly string[] Percents = [.. Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%")];

    private readonly Action<float> _setValue;
    private float _value;
    private float _max = 100;
    /// <summary>
    /// Negative means not measured yet; Refresh then takes the bar's current width as the full one.
    /// </summary>
    private float _barFull = -1;

    public UiProgressBar() => _setValue = v => Value = v;

    public float Value
    {
        get => _value;
        set
        {
            _value = value;
            Refresh();
        }
    }

    public float Max
    {
        get => _max;
        set
        {
            _max = value;
            Refresh();
        }
    }

    public UiProgressTitle TitleType { get; set; } = UiProgressTitle.Percent;

    public UiObject? Bar => Child("bar");

    public UiText? TitleText => Child<UiText>("title");

    /// <summary>Animates the value; a running value tween of this bar is replaced.</summary>
    public UiTween TweenValue(float to, float duration) => UiRoot.Inst.Tweens.StartValue(this, _value, to, duration, _setValue);

    protected override void OnSizeChanged(float dw, float dh)
    {
        // The bar gets its full width back before the base class handles the resize, so that
        // Refresh measures an unshortened bar afterwards.
        if (Bar is { } bar && _barFull >= 0)
            bar.SetSize(_barFull, bar.Height);
        base.OnSizeChanged(dw, dh);
        _barFull = -1;
        Refresh();
    }

    private void Refresh()
    {
        // A max of zero or less gives an empty bar. The clamp also keeps the Percents index within
        // 0 to 100, while the other titles show the raw value: 150 of 100 reads "150/100".
        var ratio = _max > 0 ? Math.Clamp(_value / _max, 0, 1) : 0;
        if (Bar is { } bar)
        {
            if (_barFull < 0)
                _barFull = bar.Width;
            bar.SetSize(_barFull * ratio, bar.Height);
        }

        if (TitleText is { } title)
        {
            title.Text = TitleType switch
            {
                UiProgressTitle.Percent => Percents[(int)float.Round(ratio * 100)],
                UiProgressTitle.ValueAndMax => $"{Math.Round(_value)}/{Math.Round(_max)}",
                UiProgressTitle.Value => Math.Round(_value).ToString(CultureInfo.InvariantCulture),
                _ => Math.Round(_max).ToString(CultureInfo.InvariantCulture),
            };
        }
    }
}

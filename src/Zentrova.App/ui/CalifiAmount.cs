using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ui;

/// <summary>A rating bar from 0 to 9 that glides to the value of its slider.</summary>
public class CalifiAmount : Behaviour
{
    public float Amount;
    public Image? bar;

    protected override void Start()
    {
        if (bar is not null) bar.FillAmount = Amount / 9f;
    }

    protected override void FixedUpdate()
    {
        if (bar is null) return;
        var t = Math.Clamp(World.Time.FixedDeltaTime * 2f, 0f, 1f);
        bar.FillAmount += (Amount / 9f - bar.FillAmount) * t;
    }

    public void ChaneValue(Slider slider) => Amount = slider.Value;
}

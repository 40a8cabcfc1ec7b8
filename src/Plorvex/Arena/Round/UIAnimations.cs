using System.Globalization;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Timing;
using Plorvex.Platform.UI;

namespace Plorvex.Arena;

/// <summary>
/// Makes the whole number on its label count towards a new value instead of jumping to it. The label's text is the
/// only state between calls: every count starts from the number the label shows at that moment. Counts run on real
/// time, so they keep going on the results screen and while paused (time scale 0). A count cut short because its
/// label went away (a screen opened over it and hid it) lands on its value there and then: a counter never stays
/// on a number it was only passing through.
/// </summary>
public sealed class UIAnimations : Component
{
    private const float StepSeconds = 0.1f;
    private const float StepFactor = 0.05f;

    // The wait only carries its length, so one instance serves every step of every count.
    private static readonly WaitForSecondsRealtime Step = new(StepSeconds);

    /// <summary>Set in the scene; the counting pace does not depend on it.</summary>
    [SceneValue] public float animationTime;

    public Label? text;

    // The value of the latest count not yet landed, if any.
    private float? _landing;

    protected override void Awake() => text = GetComponent<Label>();

    protected override void OnDisable()
    {
        if (_landing is { } value)
        {
            _landing = null;
            StopAllCoroutines();
            Show(value);
        }
    }

    /// <summary>Counts from the shown number to <paramref name="value"/>.</summary>
    public void ChangeValue(float value)
    {
        var shown = ShownNumber();
        Count(shown, value);
    }

    /// <summary>Counts from the shown number n to n + <paramref name="value"/>.</summary>
    public void AddValue(float value)
    {
        var shown = ShownNumber();
        Count(shown, shown + value);
    }

    private void Count(float from, float to)
    {
        if (!float.IsNaN(to) && from != to)
        {
            _landing = to;
        }
        StartCoroutine(AnimateText(from, to));
    }

    /// <summary>
    /// Each step adds 5 % of the sum of the two values (not of their difference), so the count speeds up and
    /// overshoots on its last step; the overshoot shows for one step, then the target. A target below the start
    /// shows one step upwards, then the target.
    /// </summary>
    public IEnumerator<object?> AnimateText(float actualValue, float targetValue)
    {
        if (float.IsNaN(actualValue) || float.IsNaN(targetValue))
        {
            // Nothing ever equals NaN, so such a count would never land.
            yield break;
        }
        while (true)
        {
            if (actualValue == targetValue)
            {
                if (_landing == targetValue)
                {
                    _landing = null;
                }
                yield return null;
                yield break;
            }
            var next = actualValue + (actualValue + targetValue) * StepFactor;
            if (actualValue < targetValue && next <= actualValue)
            {
                // Below zero the step would run away from the target for ever; land on it instead.
                next = targetValue;
            }
            actualValue = next;
            Show(actualValue);
            yield return Step;
            if (actualValue > targetValue)
            {
                actualValue = targetValue;
                Show(actualValue);
            }
        }
    }

    private float ShownNumber()
    {
        var shown = text?.Text ?? string.Empty;
        if (float.TryParse(shown, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var number))
        {
            return number;
        }
        World.Log.LogError("Counter on '{Object}' found no number in its label ('{Text}'); counting from 0", GameObject.Name, shown);
        return 0f;
    }

    private void Show(float value)
    {
        if (text is not null)
        {
            text.Text = MathF.Round(value, MidpointRounding.AwayFromZero).ToString("F0", CultureInfo.CurrentCulture);
        }
    }
}

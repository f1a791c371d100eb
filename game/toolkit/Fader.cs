using System.Globalization;
using Engine;

/// <summary>
/// Fades the alpha of its object's mesh colour in or out at a constant rate of 1 per
/// <see cref="fadeDelay"/> seconds, then calls back and removes itself.
/// </summary>
public sealed class Fader : Behaviour
{
    public float fadeDelay;

    /// <summary>1 fading in, −1 fading out, 0 idle.</summary>
    public int direction;

    public MeshRenderer? meshRenderer;
    public Color color;
    public Action<GameObject, int>? delegateAction;
    public Action? noParameterDelegate;
    public int parameter;

    public static Fader fadeIn(GameObject obj, float duration) => Attach(obj).Begin(duration, 1, 0, write: false);
    public static Fader fadeOut(GameObject obj, float duration) => Attach(obj).Begin(duration, -1, 1, write: false);

    public static Fader fadeIn(GameObject obj, float duration, Action<GameObject, int>? action, int parameter) => Attach(obj).fadeIn(duration, action, parameter);
    public static Fader fadeOut(GameObject obj, float duration, Action<GameObject, int>? action, int parameter) => Attach(obj).fadeOut(duration, action, parameter);

    public static Fader fadeIn(GameObject obj, float duration, Action? action)
    {
        var fader = Attach(obj);
        fader.noParameterDelegate = action;
        return fader.fadeIn(duration);
    }

    public static Fader fadeOut(GameObject obj, float duration, Action? action)
    {
        var fader = Attach(obj);
        fader.noParameterDelegate = action;
        return fader.fadeOut(duration);
    }

    public Fader fadeIn(float duration) => Begin(duration, 1, 0, write: true);
    public Fader fadeOut(float duration) => Begin(duration, -1, 1, write: true);

    public Fader fadeIn(float duration, Action<GameObject, int>? action, int parameter)
    {
        delegateAction = action;
        this.parameter = parameter;
        return fadeIn(duration);
    }

    public Fader fadeOut(float duration, Action<GameObject, int>? action, int parameter)
    {
        delegateAction = action;
        this.parameter = parameter;
        return fadeOut(duration);
    }

    public void setAlpha(float alpha)
    {
        if (!checkCanvasGroup()) return;
        color = color with { A = alpha };
        meshRenderer!.Color = color;
    }

    /// <summary>Sets the alpha at once through an idle fader, which goes at its first update.</summary>
    public static void setAlpha(GameObject obj, float alpha) => Attach(obj).setAlpha(alpha);

    /// <summary>Removes the fader now, leaving the alpha where it is, without calling back.</summary>
    public void stop()
    {
        direction = 0;
        Destroy(this);
    }

    public static bool isFading(GameObject obj)
    {
        foreach (var f in obj.GetComponents<Fader>())
            if (!f.IsDestroyPending) return true;
        return false;
    }

    private static Fader Attach(GameObject obj) => obj.AddComponent<Fader>();

    private Fader Begin(float duration, int towards, float startAlpha, bool write)
    {
        if (!checkCanvasGroup()) return this;
        color = color with { A = startAlpha };
        if (write) meshRenderer!.Color = color;
        fadeDelay = duration;
        direction = towards;
        return this;
    }

    /// <summary>Takes the object's mesh renderer and its colour; without one the fader logs and goes.</summary>
    private bool checkCanvasGroup()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        if (meshRenderer is null)
        {
            PlatformLog.Error($"Fader on {GameObject.Name}: the object has no mesh renderer to fade.");
            direction = 0;
            Destroy(this);
            return false;
        }
        color = meshRenderer.Color;
        return true;
    }

    protected override void Update()
    {
        if (IsDestroyPending) return;
        if (direction == -1)
        {
            color = color with { A = Math.Max(color.A - Time.DeltaTime / fadeDelay, 0) };
            meshRenderer!.Color = color;
            PlatformLog.Info(color.A.ToString(CultureInfo.InvariantCulture));
            if (color.A > 0) return;
        }
        else if (direction == 1)
        {
            color = color with { A = color.A + Time.DeltaTime / fadeDelay };
            meshRenderer!.Color = color;
            PlatformLog.Info(color.A.ToString(CultureInfo.InvariantCulture));
            if (color.A < 1) return;
            // The last step may overshoot; the colour ends at exactly 1.
            color = color with { A = 1 };
            meshRenderer.Color = color;
        }
        else
        {
            Destroy(this);
            return;
        }

        direction = 0;
        delegateAction?.Invoke(GameObject, parameter);
        noParameterDelegate?.Invoke();
        Destroy(this);
    }
}

/*
 * Checks the shrink-to-fit and the outline and underlay effects of MyText on labels built by hand
 * in a headless engine. Make wires object, label and rectangle together, so each test must start
 * the engine before calling it. The effect test reads its results through a second label, because
 * the effects live in the material both share.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Toolkit;

[Collection(GameCollection.Name)]
public class MyTextTests
{
    private static MyText Make(string text, float width)
    {
        var go = new GameObject("label");
        var label = go.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 1;
        var rect = label.RectTransform;
        rect.SizeDelta = new Vector2(width, 1);
        return new MyText { gameObject = go, textMesh = label, rect = rect };
    }

    [Fact]
    public void CheckSizeShrinksATextTwiceAsWideToHalf()
    {
        _ = FreshEngine.Headless();
        var t = Make("abcdefghij", 1);
        var preferred = t.textMesh.PreferredWidth;
        // The box is set to half the measured width, so fitting the text has to bring font size 1
        // down to 0.5.
        t.rect.SizeDelta = new Vector2(preferred / 2, 1);
        t.checkSize();
        Assert.Equal(0.5f, t.textMesh.FontSize, 4);
        Assert.Equal(t.rect.Size.X, t.textMesh.PreferredWidth, 3);
    }

    [Fact]
    public void CheckSizeNeverEnlarges()
    {
        _ = FreshEngine.Headless();
        var t = Make("ab", 100);
        t.checkSize();
        Assert.Equal(1f, t.textMesh.FontSize);
    }

    [Fact]
    public void EffectsChangeTheSharedMaterialOfEveryLabelWithTheFont()
    {
        _ = FreshEngine.Headless();
        var a = Make("a", 5);
        var b = Make("b", 5);
        a.setOutline(0.2f, Color.Red);
        Assert.True(b.textMesh.SharedMaterial.OutlineEnabled);
        Assert.Equal((0.2f, Color.Red), (b.textMesh.SharedMaterial.OutlineWidth, b.textMesh.SharedMaterial.OutlineColor));
        a.setUnderlaying(0.1f, -0.1f, Color.Black, 0.3f, 0.4f);
        // The reference is taken before the effects are disabled, so the last check also shows
        // that the same material object is changed, not replaced.
        var m = b.textMesh.SharedMaterial;
        Assert.Equal((true, new Vector2(0.1f, -0.1f), 0.3f, 0.4f), (m.UnderlayEnabled, m.UnderlayOffset, m.UnderlayDilate, m.UnderlaySoftness));
        a.disableOutline();
        a.disableUnderlaying();
        Assert.False(m.OutlineEnabled || m.UnderlayEnabled);
        a.setWrapped(true);
        Assert.True(a.textMesh.WordWrap);
    }
}

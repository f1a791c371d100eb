/*
 * Pins how .NET cultures map to SystemLanguage values, and the names and size of that enum. The
 * theory sends culture names through CultureInfo to SystemLanguages.FromCulture; the fact compares
 * the strings ToString gives.
 */
using System.Globalization;
using Engine;

namespace Engine.Tests.Device;

public class SystemLanguageTests
{
    /// <summary>
    /// Chinese is split by script, which the region can imply: zh-SG gives simplified and zh-HK
    /// traditional, while bare zh settles neither and stays Chinese. Both written forms of
    /// Norwegian share one value.
    /// </summary>
    [Theory]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("de-DE", SystemLanguage.German)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("nn", SystemLanguage.Norwegian)]
    [InlineData("hr-HR", SystemLanguage.SerboCroatian)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("he-IL", SystemLanguage.Hebrew)]
    [InlineData("fo", SystemLanguage.Faroese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void MapsCulturesToLanguageNames(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.FromCulture(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void TheNamesAreTheOnesSentToTheBackend()
    {
        Assert.Equal("SerboCroatian", SystemLanguage.SerboCroatian.ToString());
        Assert.Equal("ChineseTraditional", SystemLanguage.ChineseTraditional.ToString());
        // Adding or removing a member fails here, a second name for an existing value included,
        // since GetValues returns one entry per name.
        Assert.Equal(43, Enum.GetValues<SystemLanguage>().Length);
    }
}

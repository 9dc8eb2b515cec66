/*
 * Checks how culture names turn into SystemLanguage values and that four of the enum's numbers
 * stay as they are.
 */
using System.Globalization;

namespace OrvanKite.Engine.Tests.Platform;

public class SystemLanguageTests
{
    /// <summary>
    /// The region makes no difference for English, but it decides for Chinese: zh-CN gives the
    /// simplified value and zh-TW the traditional one. A script tag does the same, and a bare zh,
    /// with neither, keeps the general value.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("de-AT", SystemLanguage.German)]
    [InlineData("ru-RU", SystemLanguage.Russian)]
    [InlineData("uk-UA", SystemLanguage.Ukrainian)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("sw-KE", SystemLanguage.Unknown)] // a language outside the numbering
    [InlineData("", SystemLanguage.Unknown)]      // the invariant culture
    public void A_culture_maps_onto_the_device_language_numbering(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, SystemLanguages.FromCulture(new CultureInfo(culture)));
    }

    [Fact]
    public void The_numbering_is_the_stored_one()
    {
        // Compared as integers, so a member inserted or moved ahead of these fails here even while
        // the mapping above still passes.
        Assert.Equal((10, 15, 30, 42), ((int)SystemLanguage.English, (int)SystemLanguage.German, (int)SystemLanguage.Russian, (int)SystemLanguage.Unknown));
    }
}

/*
 * Checks how configuration records and manifests pass through the JSON formats, and when two
 * manifests count as equal. The formats answer through callbacks; Parse and Write turn these into
 * plain return values, so a test can write an object, read the bytes back and compare. The
 * manifest tests build their objects directly or from literal JSON and load no database.
 */
using System.Text;
using OrvanKite.Engine;
using OrvanKite.Game.Configs;
using SharedConfigs;
using Manifest = OrvanKite.Game.Configs.SharedConfigManager.Manifest;
using ConfigInfo = OrvanKite.Game.Configs.SharedConfigManager.ConfigInfo;

namespace OrvanKite.Game.Tests.Configs;

public class ConfigFormatTests : GameTest
{
    /// <summary>
    /// Returns right after Deserialize, so the format has to call back before it returns; a later
    /// answer would show as calls = 0. Counting the calls also catches a format that answers twice.
    /// </summary>
    private static (object? value, bool ok, int calls) Parse<T>(IConfigFormat format, byte[]? bytes) where T : class
    {
        object? value = null;
        var ok = false;
        var calls = 0;
        format.Deserialize<T>(bytes, (v, o) => { value = v; ok = o; calls++; });
        return (value, ok, calls);
    }

    /// <summary>
    /// The callback must come before Serialize returns here too, or bytes would still be null. T is
    /// the declared type handed to the format, which may be a base class of the object's own.
    /// </summary>
    private static string Write<T>(IConfigFormat format, T obj) where T : class
    {
        byte[]? bytes = null;
        format.Serialize(obj, (b, ok) => { Assert.True(ok); bytes = b; });
        return Encoding.UTF8.GetString(bytes!);
    }

    [Theory]
    [InlineData(typeof(JsonConfigFormat))]
    [InlineData(typeof(FormattedJsonConfigFormat))]
    [InlineData(typeof(EditorJsonConfigFormat))]
    public void A_container_of_languages_is_written_with_full_class_names_and_read_back(Type formatType)
    {
        var format = (IConfigFormat)Activator.CreateInstance(formatType)!;
        // The quotes and the line break in the second text make the round trip depend on correct
        // escaping.
        var german = new LocalizationSharedMeta(3, "Deutsch", SystemLanguage.German, new() { ["menu_play"] = "Spielen", ["line"] = "a \"quoted\"\nline" });
        var text = Write<BaseMeta>(format, new SharedMetaContainer(4, [german]));

        Assert.Contains("\"SharedConfigs.SharedMetaContainer\"", text);
        Assert.Contains("\"SharedConfigs.LocalizationSharedMeta\"", text);
        // The line break inside the German text is escaped in JSON, so a raw one can only come
        // from indentation: the plain format writes none, the other two do.
        Assert.Equal(formatType != typeof(JsonConfigFormat), text.Contains('\n'));

        // Read as BaseMeta, so the concrete container class has to be recovered from the class
        // name in the text.
        var (value, ok, calls) = Parse<BaseMeta>(format, Encoding.UTF8.GetBytes(text));
        Assert.Equal((true, 1), (ok, calls));
        var container = Assert.IsType<SharedMetaContainer>(value);
        Assert.Equal(4, container.id);
        Assert.Equal(typeof(LocalizationSharedMeta), container.getItemType());
        var back = Assert.Single(container.getItems<LocalizationSharedMeta>());
        Assert.Equal((3, "Deutsch", SystemLanguage.German), (back.id, back.title, back.language));
        Assert.Equal(german.entries, back.entries);
    }

    [Fact]
    public void Unreadable_bytes_answer_once_with_nothing()
    {
        var format = new JsonConfigFormat();
        // Missing bytes fail silently while broken JSON logs one error. The empty log is checked
        // in between because messages accumulate over the test.
        Assert.Equal((null, false, 1), Parse<BaseMeta>(format, null));
        Assert.Empty(log.Messages(LogLevel.Error));

        Assert.Equal((null, false, 1), Parse<BaseMeta>(format, "[1, 2"u8.ToArray()));
        Assert.Equal(["Invalid json!"], log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// With no item to take the type from, the container falls back to BaseMeta. The full names are
    /// pinned because database files carry them in "__class": renaming or moving a class would
    /// leave existing files pointing at nothing.
    /// </summary>
    [Fact]
    public void An_empty_container_reports_the_base_record_class()
    {
        Assert.Equal(typeof(BaseMeta), new SharedMetaContainer().getItemType());
        Assert.Equal("SharedConfigs.SharedMetaContainer", typeof(SharedMetaContainer).FullName);
        Assert.Equal("SharedConfigs.LocalizationSharedMeta", typeof(LocalizationSharedMeta).FullName);
    }

    private static Manifest M(string version, params (string url, string crc)[] files) =>
        new() { version = version, files = files.Select(f => new ConfigInfo { urlRelative = f.url, crc32 = f.crc }).ToList() };

    /// <summary>
    /// Each row holds the first manifest, what it is compared with, and the expected result. The
    /// second is typed as object so that the last row can pass a plain string.
    /// </summary>
    public static TheoryData<Manifest, object?, bool> ManifestPairs => new()
    {
        // same files in another order
        { M("7", ("a", "1"), ("b", "2")), M("7", ("b", "2"), ("a", "1")), true },
        // another version
        { M("7", ("a", "1")), M("8", ("a", "1")), false },
        // a changed checksum
        { M("7", ("a", "1")), M("7", ("a", "2")), false },
        // the second has a file more
        { M("7", ("a", "1")), M("7", ("a", "1"), ("b", "2")), false },
        // the second lacks a file
        { M("7", ("a", "1"), ("b", "2")), M("7", ("a", "1")), false },
        // without a version nothing else is equal to it
        { M("", ("a", "1")), M("", ("a", "1")), false },
        // not a manifest
        { M("7"), "7", false },
    };

    [Theory]
    [MemberData(nameof(ManifestPairs))]
    public void Manifests_are_equal_by_version_and_files(Manifest first, object? second, bool equal)
    {
        Assert.Equal(equal, first.Equals(second));
        // Holds for the row with the empty version too: such a manifest equals itself, but not
        // another one with the same content.
        Assert.True(first.Equals(first));
    }

    [Fact]
    public void The_manifest_reads_from_the_build_s_plain_form()
    {
        // This JSON carries no "__class", unlike the records; the type asked for is enough to read
        // a manifest.
        var (value, ok, _) = Parse<Manifest>(new JsonConfigFormat(),
            """{ "version": "af4e921f", "files": [ { "crc32": "ee88fec1", "urlRelative": "localization/en.json" } ] }"""u8.ToArray());
        Assert.True(ok);
        var manifest = Assert.IsType<Manifest>(value);
        Assert.Equal(("af4e921f", "localization/en.json"), (manifest.version, Assert.Single(manifest.files).urlRelative));
    }
}

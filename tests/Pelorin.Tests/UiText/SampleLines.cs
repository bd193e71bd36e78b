/*
 * Gives one title line per locale as test data, and Rows turns the tuples into the argument arrays
 * that an xUnit theory reads through MemberData.
 */
namespace Pelorin.Tests.UiText;

/// <summary>The game's title line in each of its thirteen languages.</summary>
public static class SampleLines
{
    public static readonly (string Locale, string Text)[] All =
    [
        ("en", "Sort the people!"),
        ("zh-CHS", "把小人按颜色分好！"),
        ("zh-CHT", "把小人按顏色分好！"),
        ("ru", "Рассортируй человечков!"),
        ("fr", "Triez les personnages !"),
        ("es", "¡Ordena a las personas!"),
        ("ja", "人を色ごとに分けよう！"),
        ("ar", "رتّب الأشخاص حسب اللون!"),
        ("ko", "사람들을 색깔별로 정렬하세요!"),
        ("pt", "Organize as pessoas!"),
        ("de", "Sortiere die Leute!"),
        ("id", "Urutkan orang-orangnya!"),
        ("vi", "Sắp xếp mọi người theo màu!"),
    ];

    /// <summary>
    /// The order inside each row, locale then text, must match the parameter order of the theory.
    /// </summary>
    public static IEnumerable<object[]> Rows()
    {
        foreach (var (locale, text) in All) yield return [locale, text];
    }
}

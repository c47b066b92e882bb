/*
 * Checks the configuration against the classes its sections bind to, found by reflection, and
 * yields one line of text for each problem. Top-level settings come first, then the sections in
 * name order. Within a section the raw keys and texts are compared with the class, and only when
 * those pass is the section bound and its values tested for sign and the class's own rules. The
 * sequence is lazy, so a caller that wants one problem stops the work at the first.
 */
using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;

namespace Game.Server.Settings;

/// <summary>
/// Checks the settings before the server starts: under each of the game's sections (a class marked
/// <see cref="SettingsSectionAttribute"/>) every key must name a property of its class and hold a value of its
/// type, numbers and time spans cannot be negative, and the class's own rules hold; the few top-level settings
/// are checked too. Other keys (Logging, Kestrel, the environment's variables) are the framework's and left alone.
/// </summary>
internal static class SettingsCheck
{
    /// <summary>The game's sections by name, each with the class it binds to.</summary>
    public static readonly IReadOnlyDictionary<string, Type> Sections = typeof(SettingsCheck).Assembly.GetTypes()
        .Select(type => (Type: type, Section: type.GetCustomAttribute<SettingsSectionAttribute>()))
        .Where(found => found.Section is not null)
        .ToDictionary(found => found.Section!.Name, found => found.Type, StringComparer.OrdinalIgnoreCase);

    /// <summary>Throws <see cref="SettingsException"/> with the first problem found.</summary>
    public static void ThrowOnProblem(IConfiguration configuration)
    {
        // Problems runs only as far as its first line, so the order of the checks decides which
        // problem the operator sees.
        if (Problems(configuration).FirstOrDefault() is { } problem) throw new SettingsException(problem);
    }

    /// <summary>Every problem, one line each.</summary>
    public static IEnumerable<string> Problems(IConfiguration configuration)
    {
        foreach (var problem in TopLevelProblems(configuration)) yield return problem;
        // Neither reflection nor the dictionary promises an order; sorting keeps the reported
        // problem the same from start to start.
        foreach (var (name, type) in Sections.OrderBy(section => section.Key, StringComparer.Ordinal))
        {
            var section = configuration.GetSection(name);
            var problems = KeyProblems(section, type).ToList();
            // Binding throws on text it cannot convert, so ValueProblems may run only after
            // KeyProblems has found nothing. ToList above runs those checks to their end first.
            if (problems.Count == 0) problems.AddRange(ValueProblems(section, type));
            foreach (var problem in problems) yield return problem;
        }
    }

    private static IEnumerable<string> TopLevelProblems(IConfiguration configuration)
    {
        foreach (var url in (configuration["Urls"] ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (UrlProblem(url) is { } problem) yield return $"The setting Urls: '{url}' {problem}.";
        }
        var idle = configuration["StopWhenIdleFor"];
        // Blank counts as unset. A bare number is read as days, so '10' passes as ten days.
        if (!string.IsNullOrWhiteSpace(idle) && (!TimeSpan.TryParse(idle, CultureInfo.InvariantCulture, out var after) || after <= TimeSpan.Zero))
            yield return $"The setting StopWhenIdleFor needs a time span above zero (for example 00:10:00), not '{idle}'.";
        var data = configuration["Data"];
        if (!string.IsNullOrWhiteSpace(data) && data.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            yield return "The setting Data is not a folder name: it holds characters no path may hold.";
    }

    private static string? UrlProblem(string url)
    {
        var scheme = url.IndexOf("://", StringComparison.Ordinal);
        // Covers both a missing '://' (-1) and one with nothing before it (0).
        if (scheme <= 0 || url[..scheme] is not ("http" or "https")) return "is not an address such as http://127.0.0.1:8080";
        var authority = url[(scheme + 3)..].Split('/', 2)[0];
        var colon = authority.LastIndexOf(':');
        // An IPv6 address has colons of its own: '[::1]' ends in a bracket and so has no port,
        // while in '[::1]:8080' the last colon starts it.
        if (colon >= 0 && !authority.EndsWith(']'))
        {
            // NumberStyles.None takes digits only, so a sign or an empty port fails here and only
            // the upper bound is left to test.
            if (!int.TryParse(authority[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                return "has a port out of range (0 to 65535)";
            authority = authority[..colon];
        }
        // Kestrel's own forms for every address: http://*:8080, http://+:8080.
        if (authority is "*" or "+") return null;
        return Uri.CheckHostName(authority.Trim('[', ']')) == UriHostNameType.Unknown ? "is not an address such as http://127.0.0.1:8080" : null;
    }

    private static IEnumerable<string> KeyProblems(IConfigurationSection section, Type type)
    {
        foreach (var child in section.GetChildren())
        {
            var property = Property(type, child.Key);
            if (property is null)
            {
                // For example, 'MaxFeilds' under Limits is two edits from MaxFields, within the
                // bound of two for nine letters, and gets the hint.
                var near = Nearest(type, child.Key);
                yield return $"The setting {child.Path} is unknown: {section.Key} has no such setting" + (near is null ? "." : $" (did you mean {section.Key}:{near}?).");
                continue;
            }
            if (ElementType(property.PropertyType) is { } element)
            {
                foreach (var item in child.GetChildren())
                {
                    // List items arrive as children keyed by index, such as TrustedProxies:0, so a
                    // key that is not all digits cannot be an item.
                    if (!int.TryParse(item.Key, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                        yield return $"The setting {item.Path} is unknown: {child.Path} is a list, numbered from 0.";
                    else if (ConversionProblem(item.Value, element) is { } problem)
                        yield return $"The setting {item.Path}: '{item.Value}' {problem}.";
                }
                // One value instead of a list is taken as a list of one.
                if (child.Value is { } single && ConversionProblem(single, element) is { } singleProblem)
                    yield return $"The setting {child.Path}: '{single}' {singleProblem}.";
            }
            else if (child.GetChildren().Any())
            {
                // Nesting has to be caught before the conversion below: a section normally has no
                // value itself, and ConversionProblem accepts null.
                yield return $"The setting {child.Path} takes one value, not a section of its own.";
            }
            else if (ConversionProblem(child.Value, property.PropertyType) is { } problem)
            {
                yield return $"The setting {child.Path}: '{child.Value}' {problem}.";
            }
        }
    }

    private static IEnumerable<string> ValueProblems(IConfigurationSection section, Type type)
    {
        // Get returns null for an absent section; a fresh instance then puts the class's defaults
        // through the same rules.
        var bound = section.Get(type) ?? Activator.CreateInstance(type)!;
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            if (IsNegative(property.GetValue(bound)))
                yield return $"The setting {section.Key}:{property.Name} cannot be negative ({section[property.Name]}).";
        }
        // The rules also run after a negative value was reported above, which is why the classes
        // need to test only for zero or an upper bound.
        if (bound is ISettingsRules rules)
        {
            foreach (var (key, problem) in rules.Problems()) yield return $"The setting {section.Key}:{key} {problem}.";
        }
    }

    /// <summary>
    /// NaN is named separately because every ordered comparison with it is false. Null, strings and
    /// other types pass.
    /// </summary>
    private static bool IsNegative(object? value) => value switch
    {
        int number => number < 0,
        long number => number < 0,
        double number => number < 0 || double.IsNaN(number),
        TimeSpan span => span < TimeSpan.Zero,
        _ => false,
    };

    /// <summary>
    /// Computed properties such as SocketMessageLimit have no setter, so naming one in the settings
    /// makes an unknown key.
    /// </summary>
    private static PropertyInfo? Property(Type type, string key) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(p => p.CanWrite && string.Equals(p.Name, key, StringComparison.OrdinalIgnoreCase));

    private static Type? ElementType(Type type) =>
        type.IsArray ? type.GetElementType() : null;

    /// <summary>Why the text is not a value of the type (as the settings binder reads it), or null when it is.</summary>
    private static string? ConversionProblem(string? text, Type type)
    {
        // An int? is checked as an int.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (text is null || target == typeof(string)) return null;
        try
        {
            TypeDescriptor.GetConverter(target).ConvertFromInvariantString(text);
            // The enum converter also accepts numbers: '1' is Postgres and passes, while '7'
            // converts but names no member and is refused here.
            if (target.IsEnum && !Enum.IsDefined(target, Enum.Parse(target, text, ignoreCase: true))) return Expected(target);
            return null;
        }
        catch (Exception error) when (error is FormatException or ArgumentException or NotSupportedException or OverflowException
            || error.InnerException is FormatException or OverflowException)
        {
            // Converters may wrap the parsing error in another exception, hence the filter's look
            // at InnerException.
            return Expected(target);
        }
    }

    /// <summary>
    /// Expects a type already stripped of Nullable, as ConversionProblem passes it.
    /// </summary>
    private static string Expected(Type type) =>
        type == typeof(int) || type == typeof(long) ? "is not a whole number"
        : type == typeof(double) ? "is not a number"
        : type == typeof(bool) ? "is neither true nor false"
        : type == typeof(TimeSpan) ? "is not a time span (for example 00:00:30)"
        : type.IsEnum ? "is not one of " + string.Join(", ", Enum.GetNames(type))
        : "cannot be read as " + type.Name;

    // The known setting nearest a mistyped one, when it is near enough to be what was meant.
    private static string? Nearest(Type type, string key) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite)
            .Select(p => (p.Name, Distance: EditDistance(p.Name.ToLowerInvariant(), key.ToLowerInvariant())))
            .Where(candidate => candidate.Distance <= Math.Max(2, key.Length / 4))
            .OrderBy(candidate => candidate.Distance)
            .Select(candidate => candidate.Name)
            .FirstOrDefault();

    /// <summary>
    /// Counts the single-letter inserts, deletions and replacements between two words, keeping two
    /// rows of the table. Case counts, so Nearest lowers both words first.
    /// </summary>
    private static int EditDistance(string first, string second)
    {
        // Row zero: reaching the first j letters from nothing takes j inserts.
        var previous = Enumerable.Range(0, second.Length + 1).ToArray();
        for (var i = 1; i <= first.Length; i++)
        {
            var current = new int[second.Length + 1];
            current[0] = i;
            // Takes the cheapest of insert, deletion and replacement, the last free when the
            // letters match. For 'port' and 'prt' the last cells of the rows run 3, 2, 2, 2, 1, so
            // the distance is 1.
            for (var j = 1; j <= second.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + (first[i - 1] == second[j - 1] ? 0 : 1));
            previous = current;
        }
        // When first is empty the loop never runs, and row zero gives the length of second.
        return previous[second.Length];
    }
}

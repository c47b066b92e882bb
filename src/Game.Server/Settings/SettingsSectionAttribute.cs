namespace Game.Server.Settings;

/// <summary>
/// Marks a class that a section of the settings binds to. The check at start knows a section's keys from its
/// class's public properties, so a property added to the class is a known setting at once.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
internal sealed class SettingsSectionAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>What a section's class requires of its values beyond their types and signs.</summary>
internal interface ISettingsRules
{
    /// <summary>Each problem as the setting's name within the section and what is wrong with it.</summary>
    IEnumerable<(string Key, string Problem)> Problems();
}

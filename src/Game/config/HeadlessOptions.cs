using Microsoft.Extensions.Configuration;

namespace StreetPanic;

/// <summary>One concern's options in the headless configuration: its section's name and its own checks.</summary>
public interface IHeadlessOptions
{
    /// <summary>What is wrong with the values, in words an operator can act on; empty when they are usable.</summary>
    IEnumerable<string> Problems();
}

/// <summary>Reads one concern's options from its section and checks them, so a bad value stops the start with a
/// message naming the key instead of surfacing later.</summary>
public static class HeadlessOptions
{
    /// <exception cref="ConfigurationException">A value cannot be read, a key is unknown, or the values are not usable.</exception>
    public static T Read<T>(IConfiguration configuration, string section) where T : class, IHeadlessOptions, new()
    {
        var options = new T();
        try
        {
            configuration.GetSection(section).Bind(options, binder => binder.ErrorOnUnknownConfiguration = true);
        }
        catch (InvalidOperationException e)
        {
            throw new ConfigurationException($"Configuration section \"{section}\": {e.Message}");
        }
        var problems = options.Problems().ToList();
        if (problems.Count > 0) throw new ConfigurationException($"Configuration section \"{section}\": {string.Join(" ", problems)}");
        return options;
    }
}

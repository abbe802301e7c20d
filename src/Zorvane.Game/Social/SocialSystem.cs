using Zorvane.Engine;

namespace Zorvane;

/// <summary>The games-service ID table (keys to service IDs), loaded once per process.</summary>
public class SocialSystem
{
    private static SocialSystem? _instance;
    private readonly Dictionary<string, string> _ids = new(StringComparer.Ordinal);

    public static SocialSystem? _Instance => _instance;

    public static SocialSystem? CreateInstance()
    {
        if (_instance != null)
        {
            Log.Error("[SocialSystem] Instance was already created");
            return null;
        }
        _instance = new SocialSystem();
        ZtSocial.Activate();
        return _instance;
    }

    internal static void ResetInstance() => _instance = null;

    public static string GetID(string key) => _instance != null && _instance._ids.TryGetValue(key, out var id) ? id : "";
}

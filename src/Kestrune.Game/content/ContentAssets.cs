namespace Kestrune.Game.Content;

/// <summary>Registers generated models, effects and pictures under their resource names.</summary>
public interface IContentInstaller
{
    /// <summary>Lower runs first.</summary>
    int Order => 0;
    void Register();
}

/// <summary>Runs every content installer of the game once, before the catalogues resolve names.</summary>
public static class ContentAssets
{
    public static void Register()
    {
        var list = new List<IContentInstaller>();
        foreach (var t in typeof(ContentAssets).Assembly.GetTypes())
            if (typeof(IContentInstaller).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
                list.Add((IContentInstaller)Activator.CreateInstance(t)!);
        list.Sort((a, b) => a.Order.CompareTo(b.Order));
        foreach (var i in list) i.Register();
    }
}

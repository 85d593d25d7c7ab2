namespace TowerTide.Game;

/// <summary>
/// Registers the templates and pictures the settings name: effects, skin models with their pictures,
/// environments with their ground pictures, scenery pieces.
/// </summary>
public static class GameTemplates
{
    static readonly object gate = new();
    // 0 not yet, 1 being registered (by `registering`), 2 done: another thread waits for the end
    static int state;
    static Thread? registering;

    /// <summary>Size in pixels of the information pictures and of the flat map pictures.</summary>
    public const int InfoPictureSize = 128, FlatPictureSize = 64;

    public static void RegisterAll()
    {
        if (Volatile.Read(ref state) == 2) return;
        lock (gate)
        {
            while (state == 1 && registering != Thread.CurrentThread) Monitor.Wait(gate);
            if (state != 0) return; // done, or asked again by the registration itself
            state = 1;
            registering = Thread.CurrentThread;
        }
        try
        {
            RegisterNow();
        }
        finally
        {
            lock (gate)
            {
                state = 2;
                registering = null;
                Monitor.PulseAll(gate);
            }
        }
    }

    static void RegisterNow()
    {
        TemplateLibrary.Register("explosion", Effects.Explosion);
        TemplateLibrary.Register("tower_bullet", Effects.TowerBullet);
        TemplateLibrary.Register("catapult_rock", Effects.Rock);

        foreach (var name in SkinModels.All.Keys)
        {
            var n = name;
            TemplateLibrary.Register(n, () => SkinModels.Build(n));
            // information pictures show the player's own colour
            PictureLibrary.Register(n + ".info", () => ModelPicture.Render(n + ".info", SkinModels.Blueprint(n), InfoPictureSize, ModelPicture.InfoView, Palette.TeamPlaceholder, flat: false));
            PictureLibrary.Register(n + ".flat", () => ModelPicture.Render(n + ".flat", SkinModels.Blueprint(n), FlatPictureSize, ModelPicture.FlatView, TowerTide.Engine.Color.white, flat: true));
        }

        foreach (var name in Environments.All.Keys)
        {
            var n = name;
            TemplateLibrary.Register("env_" + n, () => Environments.Build(n));
            PictureLibrary.Register(n + ".ground", () => Environments.GroundPicture(n));
        }
        foreach (var name in Environments.SceneryNames)
        {
            var n = name;
            TemplateLibrary.Register(n, () => Environments.Scenery(n));
        }
    }
}

using GearSort.Platform;

namespace GearSort;

/// <summary>Scene changes. Every reload of the game goes through here.</summary>
public class SceneTransition : Component
{
    public static void Reload(float delay) => SceneManager.LoadSceneAsync(SceneManager.GetActiveScene().name);
    public static void Load(string scene, float delay) => SceneManager.LoadSceneAsync(scene);
}

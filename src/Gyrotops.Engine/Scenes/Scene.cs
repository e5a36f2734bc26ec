namespace Gyrotops.Engine;

/// <summary>A set of root objects. The runtime has one active scene and one persistent scene.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }

    public string Name { get; }

    /// <summary>Index in the build list, or −1 for the persistent scene.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
        {
            roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void DestroyAll()
    {
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (i < roots.Count)
            {
                roots[i].DestroyNow();
            }
        }

        roots.Clear();
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>
/// Scenes by build index. Each entry is a builder that fills a fresh scene. Loads happen at
/// the end of the frame that asks for them: every object of the active scene is destroyed,
/// objects marked to survive loads stay in the persistent scene, then the builder runs.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<(string Name, Action<Scene> Build)> buildList = [];
    private int pendingLoad = -1;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        PersistentScene = new Scene(runtime, "DontDestroyOnLoad", -1);
        ActiveScene = new Scene(runtime, "Untitled", -1);
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    public int SceneCount => buildList.Count;

    /// <summary>How many loads have completed (a cheap way for tests to wait for one).</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Adds a scene to the build list; returns its build index.</summary>
    public int Register(string name, Action<Scene> build)
    {
        buildList.Add((name, build));
        return buildList.Count - 1;
    }

    public string NameOf(int buildIndex) => buildList[buildIndex].Name;

    public bool IsLoadPending => pendingLoad >= 0;

    /// <summary>Asks for a load at the end of this frame. A later request in the same frame wins.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        }

        pendingLoad = buildIndex;
    }

    public void LoadScene(string name)
    {
        for (var i = 0; i < buildList.Count; i++)
        {
            if (buildList[i].Name == name)
            {
                LoadScene(i);
                return;
            }
        }

        throw new ArgumentException($"No scene named '{name}'.", nameof(name));
    }

    public void ReloadActiveScene() => LoadScene(ActiveScene.BuildIndex);

    /// <summary>Loads at once (start-up and tests); game code uses <see cref="LoadScene(int)"/>.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        pendingLoad = -1;
        runtime.BeforeSceneUnload();
        ActiveScene.DestroyAll();
        ActiveScene = new Scene(runtime, buildList[buildIndex].Name, buildIndex);
        buildList[buildIndex].Build(ActiveScene);
        LoadCount++;
        SceneLoaded?.Invoke(ActiveScene);
    }

    internal void ProcessPendingLoad()
    {
        if (pendingLoad >= 0)
        {
            LoadSceneNow(pendingLoad);
        }
    }
}

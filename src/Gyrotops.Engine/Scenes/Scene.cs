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

    // Room for this many more root objects without growing (copies placed later, in play).
    internal void ReserveRoots(int more) => roots.EnsureCapacity(roots.Count + more);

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
/// Scenes by build index. Each entry is a builder that fills a fresh scene, at once or in steps.
/// Loads happen at the end of the frame that asks for them: every object of the active scene is
/// destroyed, objects marked to survive loads stay in the persistent scene, then the builder runs.
/// With <see cref="StagedLoads"/> on (the window), a builder made of steps runs one step per frame
/// instead: the frame that asks still draws the old scene, the following frames each run one step
/// and nothing else (no game time passes, no game code runs), the scene counts as loaded after its
/// last step, the next frame runs nothing (the host may draw the new scene out of sight), and the
/// one after only ends the frame that asked (store flush, frame-end listeners) and starts the new
/// scene's components, so the game sees the same sequence of frames as an all-at-once load.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<(string Name, Func<Scene, IEnumerable<string>> Build)> buildList = [];
    private int pendingLoad = -1;
    private int stagedStart = -1;
    private IEnumerator<string>? building;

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

    /// <summary>
    /// Whether loads asked for with <see cref="LoadScene(int)"/> build one step per frame (the
    /// window turns it on to keep every frame short). Off, every load builds at once.
    /// </summary>
    public bool StagedLoads { get; set; }

    /// <summary>
    /// A staged load is under way: from the end of the frame that asked for it until its last
    /// step has run. Its frames draw no scene (the host keeps the last picture up).
    /// </summary>
    public bool IsBuilding => stagedStart >= 0 || building is not null || StartsPending;

    /// <summary>
    /// A staged load has built its scene and the next frame runs nothing, then its components
    /// start. From the end of that frame until the starts the scene is whole and nothing runs in
    /// it: a host can draw it out of sight, so that its first picture on screen does not pay for
    /// the first draw (meshes uploaded, shaders' first use, the UI's labels laid out).
    /// </summary>
    public bool IsAwaitingStarts => StartsPending && !HostFramePending;

    /// <summary>A staged load has built its scene; the frame that asked for it ends, and its components start, in a later frame.</summary>
    internal bool StartsPending { get; set; }

    /// <summary>The frame after a staged load's last step, which runs nothing: the host's, to draw the new scene out of sight.</summary>
    internal bool HostFramePending { get; set; }

    /// <summary>The name of the last step a staged load ran (<see cref="LastStepName"/> for its final one); null before any.</summary>
    public string? LastStep { get; private set; }

    /// <summary>What <see cref="LastStep"/> says for a builder's final step, which yields no name.</summary>
    public const string LastStepName = "last step";

    /// <summary>A staged load was asked for this frame and starts next frame: the old scene is still whole.</summary>
    public bool IsLoadStarting => stagedStart >= 0;

    /// <summary>Adds a scene to the build list; returns its build index.</summary>
    public int Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return RegisterStaged(name, scene => AtOnce(build, scene));
    }

    /// <summary>
    /// Adds a scene built in steps: the builder yields between steps (the name of the step just
    /// done); returns its build index.
    /// </summary>
    public int RegisterStaged(string name, Func<Scene, IEnumerable<string>> buildInSteps)
    {
        ArgumentNullException.ThrowIfNull(buildInSteps);
        buildList.Add((name, buildInSteps));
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
        stagedStart = -1;
        StartsPending = false;
        HostFramePending = false;
        DropStagedBuild();
        using (var steps = BeginLoad(buildIndex))
        {
            while (steps.MoveNext())
            {
            }
        }

        FinishLoad();
    }

    internal void ProcessPendingLoad()
    {
        if (pendingLoad < 0)
        {
            return;
        }

        if (StagedLoads)
        {
            stagedStart = pendingLoad;
            pendingLoad = -1;
            return;
        }

        LoadSceneNow(pendingLoad);
    }

    /// <summary>One frame of a staged load: the next step (the first one unloads the old scene).</summary>
    internal void ContinueStagedLoad()
    {
        if (stagedStart >= 0)
        {
            var index = stagedStart;
            stagedStart = -1;
            building = BeginLoad(index);
        }

        if (building is null)
        {
            return;
        }

        bool more;
        try
        {
            more = building.MoveNext();
            LastStep = more ? building.Current : LastStepName;
        }
        catch
        {
            DropStagedBuild();
            throw;
        }

        if (!more)
        {
            DropStagedBuild();
            StartsPending = true;
            HostFramePending = true;
            FinishLoad();
        }
    }

    private static IEnumerable<string> AtOnce(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield break;
    }

    private IEnumerator<string> BeginLoad(int buildIndex)
    {
        runtime.BeforeSceneUnload();
        ActiveScene.DestroyAll();
        ActiveScene = new Scene(runtime, buildList[buildIndex].Name, buildIndex);
        return buildList[buildIndex].Build(ActiveScene).GetEnumerator();
    }

    private void FinishLoad()
    {
        LoadCount++;
        SceneLoaded?.Invoke(ActiveScene);
    }

    private void DropStagedBuild()
    {
        building?.Dispose();
        building = null;
    }
}

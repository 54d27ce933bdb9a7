namespace MurmurManor.Engine.Scenes;

/// <summary>A scene as authored in code: its name, build index and the builder that creates its objects.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build);

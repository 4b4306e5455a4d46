namespace Pallory.Engine;

/// <summary>Something that draws in the 3-D part of a scene; only its enabled flag matters here.</summary>
public class Renderer : Behaviour { }

public sealed class MeshRenderer : Renderer { }

public sealed class SkinnedMeshRenderer : Renderer { }

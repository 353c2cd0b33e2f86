using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Opens the privacy page ("oursadvertise.html") and the terms page ("policy.html"): pages of the
/// maker's web site when one is configured in the "Links" settings, else the pages the game ships, in
/// the language the game is shown in.
/// </summary>
public sealed class DocumentsLinker : Behaviour
{
    private LinkSettings? _links;

    public LinkSettings Links => _links ??= LinkSettings.Load(Runtime);

    protected override void Awake() => _links ??= LinkSettings.Load(Runtime);

    /// <summary>The notice shown when a page cannot be opened, set by the scene; it may be missing.</summary>
    public LinkNotice? notice;

    public void LoadToPrivesy() => Links.Open(Runtime, Links.LoadToPrivesy, "privacy", notice);

    public void LoadToTerms() => Links.Open(Runtime, Links.LoadToTerms, "terms", notice);

    /// <summary>Uses these settings instead of the "Links" resource (other builds, tests).</summary>
    public void UseLinks(LinkSettings links) => _links = links;
}

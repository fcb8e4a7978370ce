namespace PemberDash.Engine.Services.Links;

/// <summary>
/// What a short link is made from: the deep link it opens, the link domain it lives under, the
/// package id of the app that opens it, and whether its path is the short form.
/// </summary>
public sealed record ShortLinkRequest(string DeepLink, string LinkDomain, string AndroidPackageId, bool ShortPath = true);

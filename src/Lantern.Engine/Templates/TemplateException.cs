namespace Lantern.Engine;

/// <summary>
/// A template that cannot be read, built or written. The message names the template and the place
/// in it: <c>PreloadView.template: node "PreloadView/Bar", component Slider, field "value": ...</c>.
/// </summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message) : base(message) { }
    public TemplateException(string message, Exception inner) : base(message, inner) { }
}

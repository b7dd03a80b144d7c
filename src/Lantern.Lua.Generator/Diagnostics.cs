/*
 * Describes the warnings about members that cannot be bound and about exclusions lacking a reason.
 */
using Microsoft.CodeAnalysis;

namespace Lantern.Lua.Generator;

/// <summary>What the generator reports. Warnings by severity; the build treats them as errors (Directory.Build.props).</summary>
static class Diagnostics
{
    const string CATEGORY = "Lantern.Lua";

    /// <summary>
    /// Emitter.Skip fills in the member, the cause and the bare type name, in that order; the last
    /// completes the typeof in the suggested attribute.
    /// </summary>
    public static readonly DiagnosticDescriptor UNBINDABLE = new DiagnosticDescriptor(
        "LTLUA001",
        "A member cannot be bound to Lua",
        "{0} cannot be bound to Lua ({1}); bind it in another form or exclude it on the binder with [LuaExclude(typeof({2}), \"member\", \"reason\")]",
        CATEGORY, DiagnosticSeverity.Warning, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor EXCLUSION_WITHOUT_REASON = new DiagnosticDescriptor(
        "LTLUA002",
        "A Lua exclusion needs a reason",
        "[LuaExclude] of {0} gives no reason; say why scripts do without it",
        CATEGORY, DiagnosticSeverity.Warning, isEnabledByDefault: true);
}

/*
 * One pointer or key happening; Value carries wheel movement, Key a name.
 */
using System.Numerics;

namespace MurmurManor.Engine.Input;

internal readonly record struct PointerStep(PointerStepKind Kind, Vector2 Position, float Value = 0, string? Key = null);

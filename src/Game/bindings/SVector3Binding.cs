/*
 * Exposes the fixed-point vector to scripts, along with the quaternion and matrix types its
 * functions use. Register first adds those helper types without members, then the vector with its
 * functions, constructors, operators, components and constants. Functions that change the vector
 * do so through a reference, and the result reaches the script's box by the write-back; operators
 * leave their operands alone and return a new value. The mathematics is left to SVector3, so what
 * stands here is mainly the choice of form by argument count and type.
 */
using System.Numerics;
using Game.Maths;

namespace Game.Bindings;

/// <summary>
/// The fixed-point vector as <c>Revar.SVector3</c>. Instance functions work on a copy of the box at position 1
/// and write it back after their pushes (except <c>ToString</c>); constants are fresh copies on every read.
/// </summary>
public static class SVector3Binding
{
    /// <summary>
    /// Scripts can hold a quaternion or matrix and pass it to the vector's functions, but no
    /// constructor, field or function is registered for them here. Set and Rotate are the functions
    /// that take the quaternion.
    /// </summary>
    public static void Register(ScriptState s)
    {
        // The vector's operations take and give these; scripts see them as plain value boxes.
        s.Value<SQuaternion>(Profile.P19).End();
        // Used by ConstructMatrix, which takes and returns one, and as a right operand of
        // multiplication.
        s.Value<SMatrix3>(Profile.P19).End();
        // Appears only as a right operand of multiplication.
        s.Value<SMatrix4>(Profile.P19).End();

        // Tested gives the argument position that separates forms of equal count. For Set it is 2,
        // as the vector itself is argument 1; for the constructors it is 1, as there is no vector
        // yet. Set with three numbers needs no test, its count being unique. The operator forms
        // all want the vector on the left: v * s scales by an SFix, whereas s * v is looked up on
        // the scalar, whose multiply has no vector form. Division also accepts an int, which
        // multiplication does not list. Of the ordering operators only __lt is registered, without
        // the __le the scalar has. A component setter changes one coordinate and leaves the other
        // two.
        s.Value<SVector3>(Profile.P19)
            .Method("Set",
                Form.V((ref SVector3 v, SFix x, SFix y, SFix z) => v.Set(x, y, z)),
                Form.V((ref SVector3 v, SFix xyz) => v.Set(xyz)).Tested(2),
                Form.V((ref SVector3 v, SVector3 o) => v.Set(o)).Tested(2),
                Form.V((ref SVector3 v, SQuaternion q) => v.Set(q)).Tested(2))
            .Method("ToString", Form.V((ref SVector3 v) => v.ToString()).NoWriteBack())
            .Method("Print", Form.V((ref SVector3 v) => v.Print()))
            .Method("Cross", Form.V((ref SVector3 v, SVector3 f) => v.Cross(f)))
            .Method("Dot", Form.V((ref SVector3 v, SVector3 f) => v.Dot(f)))
            .Method("ConstructMatrix", Form.V((ref SVector3 v, SMatrix3 m) =>
            {
                // The matrix arrives by value, so this fills a local copy and the box the script
                // passed in stays as it was. Returning m is therefore the only way the result gets
                // out: a script has to write m = v:ConstructMatrix(m) rather than rely on its
                // argument being changed. The write-back covers the vector alone, not the matrix.
                v.ConstructMatrix(ref m);
                return m;
            }))
            .Method("Normalize",
                Form.V((ref SVector3 v, SVector3 ifNull) => v.Normalize(ifNull)),
                Form.V((ref SVector3 v) => v.Normalize()))
            .Method("NormalizeTo", Form.V((ref SVector3 v, SFix length) => v.NormalizeTo(length)))
            .Method("NormalizeMax", Form.V((ref SVector3 v, SFix length) => v.NormalizeMax(length)))
            .Method("GetNormalized",
                Form.V((ref SVector3 v, SVector3 ifNull) => v.GetNormalized(ifNull)),
                Form.V((ref SVector3 v) => v.GetNormalized()))
            .Method("GetNormalizedTo", Form.V((ref SVector3 v, SFix length) => v.GetNormalizedTo(length)))
            .Method("GetNormalizedMax", Form.V((ref SVector3 v, SFix length) => v.GetNormalizedMax(length)))
            .Method("GetDistance", Form.V((ref SVector3 v, SVector3 f) => v.GetDistance(f)))
            .Method("GetDistanceSquare", Form.V((ref SVector3 v, SVector3 f) => v.GetDistanceSquare(f)))
            .Method("GetLength", Form.V((ref SVector3 v) => v.GetLength()))
            .Method("GetAngle2D",
                Form.V((ref SVector3 v, SVector3 test) => v.GetAngle2D(test)),
                Form.V((ref SVector3 v) => v.GetAngle2D()))
            .Method("Rotate", Form.V((ref SVector3 v, SQuaternion q) => v.Rotate(q)))
            .Method("Rotate2D", Form.V((ref SVector3 v, SFix angle) => v.Rotate2D(angle)))
            .Method("GetRotated2D", Form.V((ref SVector3 v, SFix angle) => v.GetRotated2D(angle)))
            .Method("Get2D", Form.V((ref SVector3 v) => v.Get2D()))
            .Method("Compare", Form.V((ref SVector3 v, SVector3 t) => v.Compare(t)))
            .Method("GetAbsolute", Form.V((ref SVector3 v) => v.GetAbsolute()))
            .Method("EnforceMaximumDeviation", Form.V((ref SVector3 v, SVector3 deviant, SFix max) => v.EnforceMaximumDeviation(deviant, max)))
            .Method("GetClamped2D", Form.V((ref SVector3 v, SVector3 v1, SVector3 v2) => v.GetClamped2D(v1, v2)))
            .Method("Extrapolate", Form.V((ref SVector3 v, SVector3 direction, ulong time) => v.Extrapolate(direction, time)))
            .Method("Revert", Form.V((ref SVector3 v) => v.Revert()))
            .Method("RevertToVec3", Form.V((ref SVector3 v) => v.RevertToVec3()))
            .Method("ToVec3", Form.V((ref SVector3 v) => v.ToVec3()))
            .Ctor(
                Form.S((SFix x, SFix y, SFix z) => new SVector3(x, y, z)),
                Form.S((int n) => new SVector3(n)).Tested(1),
                Form.S((SVector3 o) => new SVector3(o)).Tested(1),
                Form.S((Vector3 e) => new SVector3(e)).Tested(1),
                Form.S(() => new SVector3()))
            .Method("__add", "op_Addition",
                Form.S((SVector3 a, SVector3 b) => a + b).Tested(2),
                Form.S((SVector3 a, SFix b) => a + b).Tested(2))
            .Method("__sub", "op_Subtraction",
                Form.S((SVector3 a, SVector3 b) => a - b).Tested(2),
                Form.S((SVector3 a, SFix b) => a - b).Tested(2))
            .Method("__mul", "op_Multiply",
                Form.S((SVector3 a, SFix b) => a * b).Tested(2),
                Form.S((SVector3 a, SVector3 b) => a * b).Tested(2),
                Form.S((SVector3 a, SMatrix3 m) => a * m).Tested(2),
                Form.S((SVector3 a, SMatrix4 m) => a * m).Tested(2))
            .Method("__div", "op_Division",
                Form.S((SVector3 a, SFix b) => a / b).Tested(2),
                Form.S((SVector3 a, int n) => a / n).Tested(2),
                Form.S((SVector3 a, SVector3 b) => a / b).Tested(2))
            .Method("__eq", "op_Equality", Form.S((SVector3 a, SVector3 b) => a == b))
            .Method("__unm", "op_UnaryNegation", Form.S((SVector3 a) => -a))
            .Text()
            .Method("__lt", "op_LessThan", Form.S((SVector3 a, SVector3 b) => a < b))
            .Field("x", v => v.x, (ref SVector3 v, SFix c) => v.x = c)
            .Field("y", v => v.y, (ref SVector3 v, SFix c) => v.y = c)
            .Field("z", v => v.z, (ref SVector3 v, SFix c) => v.z = c)
            .StaticVar("zero", () => SVector3.zero)
            .StaticVar("SV100", () => SVector3.SV100)
            .StaticVar("SV010", () => SVector3.SV010)
            .StaticVar("SV001", () => SVector3.SV001)
            .StaticVar("SVm100", () => SVector3.SVm100)
            .StaticVar("SV0m10", () => SVector3.SV0m10)
            .StaticVar("SV00m1", () => SVector3.SV00m1)
            .StaticVar("SVOne", () => SVector3.SVOne)
            .End();
    }
}

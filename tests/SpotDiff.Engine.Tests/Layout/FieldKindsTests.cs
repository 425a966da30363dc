using SpotDiff.Engine.Components;
using SpotDiff.Engine.Layout;
using SpotDiff.Engine.Scene;

namespace SpotDiff.Engine.Tests.Layout;

public enum Rumbo { Norte, Sur, Este }

/// <summary>A plain record a layout writes field by field.</summary>
public sealed class Premio
{
    public string unidad = "";
    public int cantidad;
    public Rumbo Rumbo { get; set; }
}

public class FieldProbeBase : Component
{
    [LayoutOptional] public int Nivel = 1;
    private int _vueltas;
    public int Vueltas => _vueltas;

    public void Subir()
    {
        Nivel++;
        _vueltas++;
    }
}

/// <summary>Every kind of field value a layout can fill, on a class with a base and private state.</summary>
public sealed class FieldProbe : FieldProbeBase
{
    [LayoutOptional] public Rumbo rumbo;
    [LayoutOptional] public int[] numeros = Array.Empty<int>();
    [LayoutOptional] public List<Premio> premios = new();
    [LayoutOptional] public Premio? premio;
    [LayoutOptional] public readonly int Fijo = 3;
    public int Cuenta;
    public SceneObject? Marca;
    private SceneObject? _punta;
    public SceneObject? Punta => _punta;
    public event Action? Cambio;

    public void Apuntar() => _punta = Marca;
    public void Avisar() => Cambio?.Invoke();
}

public class FieldKindsTests
{
    private const string Probe = """
        [ { "name": "Plantilla", "components": [ { "type": "FieldProbe", "fields": {
              "rumbo": "Este", "numeros": [3, 1, 4], "Nivel": 7, "Marca": "@./Punta",
              "premios": [ { "unidad": "Monedas", "cantidad": 10 }, { "cantidad": 25, "Rumbo": 1 } ],
              "premio": { "unidad": "Vidas", "Rumbo": "Sur" } } } ],
            "children": [ { "name": "Punta" } ] },
          { "name": "Estante" } ]
        """;

    [Fact]
    public void ALayoutFillsEnumsListsRecordsAndTheBaseClasssFields()
    {
        using var kit = TestKit.Screen("S", Probe).Load("S");
        var p = kit.Component<FieldProbe>();
        Assert.Equal(Rumbo.Este, p.rumbo);
        Assert.Equal(new[] { 3, 1, 4 }, p.numeros);
        Assert.Equal(7, p.Nivel);
        Assert.Same(kit.Element("Punta"), p.Marca);
        Assert.Equal(new[] { ("Monedas", 10, Rumbo.Norte), ("", 25, Rumbo.Sur) }, p.premios.Select(x => (x.unidad, x.cantidad, x.Rumbo)));
        Assert.Equal(("Vidas", Rumbo.Sur), (p.premio!.unidad, p.premio.Rumbo));
    }

    [Theory]
    [InlineData("\"rumbo\": \"Oeste\"", "FieldProbe.rumbo must be one of Norte, Sur, Este")]
    [InlineData("\"numeros\": 3", "FieldProbe.numeros must be a list")]
    [InlineData("\"numeros\": [1, \"dos\"]", "FieldProbe.numeros[1] must be a number")]
    [InlineData("\"premio\": { \"peso\": 2 }", "FieldProbe.premio: Premio has no field 'peso'")]
    [InlineData("\"Fijo\": 4", "component FieldProbe has no field 'Fijo'")]
    [InlineData("\"Cuenta\": 4", "component FieldProbe has no field 'Cuenta'")]
    [InlineData("\"_vueltas\": 4", "component FieldProbe has no field '_vueltas'")]
    [InlineData("\"Cambio\": 1", "component FieldProbe has no field 'Cambio'")]
    public void AValueThatDoesNotFitItsFieldIsALayoutFault(string field, string expected)
    {
        using var kit = TestKit.Screen("S", $$"""[ { "name": "A", "components": [ { "type": "FieldProbe", "fields": { "Marca": "@A", {{field}} } } ] } ]""");
        var e = Assert.Throws<LayoutException>(() => kit.Load("S"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void OperationsOfTheBaseClassAreBound()
    {
        using var kit = TestKit.Screen("S", Probe).Load("S");
        Assert.True(kit.Layouts.Context.Components.TryGet("FieldProbe", out var kind));
        Assert.Equal(new[] { "Apuntar", "Avisar", "Subir" }, kind.Operations.Keys.Order());
        kind.Operations["Subir"].Bind(kit.Component<FieldProbe>())();
        Assert.Equal(8, kit.Component<FieldProbe>().Nivel);
    }

    [Fact]
    public void ACopyTakesPrivateStateAndPointsAtItsOwnElements()
    {
        using var kit = TestKit.Screen("S", Probe).Load("S");
        var template = kit.Component<FieldProbe>();
        template.Apuntar();
        template.Subir();
        bool heard = false;
        template.Cambio += () => heard = true;
        var copy = ElementCopy.Copy(kit.Element("Plantilla"), kit.Element("Estante")).Components.OfType<FieldProbe>().Single();
        Assert.Equal((8, 1, Rumbo.Este), (copy.Nivel, copy.Vueltas, copy.rumbo));
        Assert.Same(copy.Object.Children.Single(), copy.Marca);
        Assert.Same(copy.Object.Children.Single(), copy.Punta);
        Assert.Same(template.premio, copy.premio);
        copy.Avisar();
        Assert.False(heard); // handlers stay with the template
    }
}

using System.Text.Json.Serialization;
using Microsoft.OpenApi;

namespace Korvanta.Server.Api;

/// <summary>
/// The API document at /openapi.json and its browser at /api/: the credential headers as security schemes, each
/// operation naming the one it needs, and numbers as the server takes them (JSON numbers, never strings).
/// </summary>
internal static class ApiDocument
{
    public const string BrowserPath = "api";

    public static void AddTo(IServiceCollection services)
    {
        // The document's schemas follow these options: the server's own reading is strict (Json.Options).
        services.ConfigureHttpJsonOptions(o => o.SerializerOptions.NumberHandling = JsonNumberHandling.Strict);
        services.AddOpenApi(o =>
        {
            o.AddDocumentTransformer((doc, _, _) =>
            {
                doc.Info.Title = "Korvanta back-end";
                doc.Info.Version = "1";
                doc.Info.Description = $"JSON over HTTP. Signed operations need header {HttpApi.TicketHeader} with the ticket from /auth/device. " +
                                       "Every error answers {code, error, message}; 429 and 503 answers carry Retry-After.";
                doc.Components ??= new OpenApiComponents();
                doc.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
                doc.Components.SecuritySchemes[ApiCredential.Ticket.Scheme] = Header(HttpApi.TicketHeader, "The sessionTicket that /auth/device answered.");
                doc.Components.SecuritySchemes[ApiCredential.Admin.Scheme] = Header(HttpApi.AdminKeyHeader, "The operator key (setting AdminKey).");
                doc.Components.SecuritySchemes[ApiCredential.Push.Scheme] = Header(HttpApi.PushTokenHeader, "A device token registered with /push/register.");
                return Task.CompletedTask;
            });
            o.AddOperationTransformer((operation, context, _) =>
            {
                if (context.Description.ActionDescriptor.EndpointMetadata.OfType<ApiCredential>().FirstOrDefault() is { } credential)
                    operation.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(credential.Scheme, context.Document)] = [] }];
                return Task.CompletedTask;
            });
        });
    }

    private static OpenApiSecurityScheme Header(string name, string description) =>
        new() { Type = SecuritySchemeType.ApiKey, In = ParameterLocation.Header, Name = name, Description = description };

    /// <summary>The document, and the browser page served from the package's own files (nothing is fetched from elsewhere).</summary>
    public static void Map(WebApplication app)
    {
        app.MapOpenApi("/openapi.json");
        app.UseSwaggerUI(o =>
        {
            o.RoutePrefix = BrowserPath;
            o.SwaggerEndpoint("/openapi.json", "Korvanta back-end");
            o.DocumentTitle = "Korvanta back-end API";
            // No online validator badge: the page asks nothing of other hosts.
            o.ConfigObject.ValidatorUrl = null;
        });
    }
}

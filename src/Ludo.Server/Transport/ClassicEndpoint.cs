/*
 * Serves the requests whose path matches a classic command and passes the rest to the next
 * middleware. DispatchAsync checks stopping, token, transport and ended connections in that order,
 * then picks a handler. Each transport runs the same way: take the connection from the hub, turn
 * the client's message id into a buffer cursor, attach a TransportSession, write what the buffer
 * yields until that session ends, then detach. The replay buffer belongs to ClassicConnection and
 * outlives the transport, which is what lets a reconnect resume. Whoever ends a session sets its
 * Drop, SendDisconnect or Reconnect flag first, and the transport reads the flag once it has
 * ended.
 */
using System.Diagnostics;
using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;

namespace Ludo.Server.Transport;

/// <summary>
/// The classic SignalR 2 endpoint: negotiate, connect, reconnect, poll, send, start, abort and ping over WebSockets,
/// server-sent events and long polling. A middleware rather than routes, because the paths carry a double slash.
/// </summary>
public sealed partial class ClassicEndpoint(RequestDelegate next, ClassicHub hub, ConnectionTokens tokens, ILogger<ClassicEndpoint> logger)
{
    /// <summary>
    /// The size asked of the pool for a message's first buffer. The pool may hand out a larger
    /// array, so the receive loop measures against the buffer's own length and not this constant.
    /// </summary>
    private const int ReceiveChunk = 4096;
    /// <summary>
    /// One budget for a whole closing sequence, not for each of its steps.
    /// </summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    private ClassicTransportOptions Options => hub.Options;

    public async Task InvokeAsync(HttpContext context)
    {
        // Null means the path is no classic command. The headers below are set after this check,
        // so other paths pass through untouched.
        var command = ClassicRoute.Match(context.Request.Path.Value);
        if (command is null)
        {
            await next(context);
            return;
        }
        // Set before dispatch, because headers can't change once a handler has started its
        // response.
        context.Response.Headers.CacheControl = "no-cache";
        try
        {
            await DispatchAsync(context, command.Value);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or WebSocketException || context.RequestAborted.IsCancellationRequested)
        {
            // The client went away mid-request; nothing to answer.
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException)
        {
            LogBadRequest(command.Value, e.GetType().Name);
            if (!context.Response.HasStarted)
                await RefuseAsync(context, StatusCodes.Status400BadRequest, "The request could not be read.");
        }
    }

    private Task DispatchAsync(HttpContext context, ClassicCommand command)
    {
        // Answered ahead of the stopping and token checks, so a ping needs no token and still gets
        // its pong while the host stops.
        if (command == ClassicCommand.Ping)
            return WriteJsonAsync(context, ClassicFrames.PongResponse);
        // A node on its way down takes no one new and no one back; its clients find the node that replaces it.
        if (hub.IsStopping && command is ClassicCommand.Negotiate or ClassicCommand.Connect or ClassicCommand.Reconnect or ClassicCommand.Poll or ClassicCommand.Start)
        {
            LogStoppingRefusal(command);
            return RefuseAsync(context, StatusCodes.Status503ServiceUnavailable, "The server is stopping.");
        }
        if (command == ClassicCommand.Negotiate)
            return NegotiateAsync(context);

        var query = context.Request.Query;
        // A missing or repeated parameter fails the count check, so a request with two tokens is
        // refused rather than judged by either. The connection id used from here on comes out of
        // the validated token, never straight from the query.
        if (query["connectionToken"].Count != 1 || !tokens.TryValidate(query["connectionToken"][0], out var connectionId))
        {
            // The log gets the token's length and not its text.
            LogBadToken(command, query["connectionToken"].ToString().Length);
            return RefuseAsync(context, StatusCodes.Status403Forbidden, "The connection token is not valid.");
        }
        // A repeated transport parameter is treated like a missing one. Only an abort goes on
        // without a known transport, which is why the arms below that need one can use
        // transport!.Value.
        var transport = ClassicRoute.Transport(query["transport"].Count == 1 ? query["transport"][0] : null);
        if (transport is null && command is not ClassicCommand.Abort)
            return RefuseAsync(context, StatusCodes.Status400BadRequest, "Unknown transport.");
        // A first connect under an ended id gets a plain 403. Reconnects and polls are handled
        // just below, where the client must hear a stop in its transport's own format.
        if (command == ClassicCommand.Connect && hub.WasEnded(connectionId))
            return RefuseAsync(context, StatusCodes.Status403Forbidden, "The server ended this connection.");
        // A client coming back to a connection the server ended is told to stop rather than refused: refused, it
        // would retry for its whole reconnect window before starting afresh.
        if (command is ClassicCommand.Reconnect or ClassicCommand.Poll && hub.WasEnded(connectionId))
            return AnswerEndedAsync(context, command == ClassicCommand.Poll ? ClassicTransportKind.LongPolling : transport!.Value);

        // Ping and negotiate have returned by now, so abort is what the last arm serves. A poll
        // goes to PollAsync whatever transport the query names.
        return command switch
        {
            ClassicCommand.Connect => ConnectAsync(context, connectionId, transport!.Value, reconnect: false),
            ClassicCommand.Reconnect => ConnectAsync(context, connectionId, transport!.Value, reconnect: true),
            ClassicCommand.Poll => PollAsync(context, connectionId, reconnect: false),
            ClassicCommand.Send => SendAsync(context, connectionId),
            ClassicCommand.Start => StartAsync(context, connectionId),
            _ => AbortAsync(context, connectionId),
        };
    }

    /// <summary>
    /// Hands out an id and its token but adds nothing to the hub; the connection comes into being
    /// in GetOrAdd when the client connects. The room checks here are therefore an early answer
    /// only, and ConnectAsync has to be ready for a refusal of its own.
    /// </summary>
    private Task NegotiateAsync(HttpContext context)
    {
        if (!ClassicRoute.HubsAreKnown(context.Request.Query["connectionData"].ToString(), out var unknown))
            return RefuseAsync(context, StatusCodes.Status400BadRequest, $"'{unknown}' Hub could not be resolved.");
        if (hub.Count >= Options.MaxConnections)
            return RefuseAsync(context, StatusCodes.Status503ServiceUnavailable, "The server is full.");
        if (!hub.AddressHasRoom(context.Connection.RemoteIpAddress))
            return RefuseAsync(context, StatusCodes.Status429TooManyRequests, TooManyFromAddress);
        var id = Guid.NewGuid().ToString("D");
        // One socket per client: the client's HTTP pool would otherwise keep a second, idle connection open.
        context.Response.Headers.Connection = "close";
        return WriteJsonAsync(context, ClassicFrames.Negotiate(id, tokens.Issue(id), Options));
    }

    /// <summary>
    /// Everything that can refuse the request by its form is checked before GetOrAdd, so a request
    /// turned away for its hubs or a missing upgrade leaves no connection behind.
    /// </summary>
    private async Task ConnectAsync(HttpContext context, string connectionId, ClassicTransportKind transport, bool reconnect)
    {
        if (!ClassicRoute.HubsAreKnown(context.Request.Query["connectionData"].ToString(), out var unknown))
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, $"'{unknown}' Hub could not be resolved.");
            return;
        }
        // PollAsync does its own lookup, resume and acknowledge, so this branch leaves before any
        // of them is done here.
        if (transport == ClassicTransportKind.LongPolling && reconnect)
        {
            await PollAsync(context, connectionId, reconnect: true);
            return;
        }
        if (transport == ClassicTransportKind.WebSockets && !context.WebSockets.IsWebSocketRequest)
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, "Not a WebSocket request.");
            return;
        }
        var connection = hub.GetOrAdd(connectionId, context.Connection.RemoteIpAddress, out _);
        if (connection is null)
        {
            // GetOrAdd gave no connection. RefuseFullAsync asks the hub whether the address has
            // room to choose between 429 and 503.
            await RefuseFullAsync(context);
            return;
        }
        // A reconnect to a node that never saw the connection (a restart) is welcomed like any other.
        var announceReconnect = reconnect;
        // A null id yields the buffer's head, so a first connect is sent everything kept. With
        // positions 0 to 2 buffered the cursor is 0 and all three go out. A reconnect overwrites
        // this with the position TryResume finds.
        var cursor = connection.SeqAfter(null);
        if (reconnect && !connection.TryResume(context.Request.Query["messageId"].ToString(), out cursor))
        {
            // Messages after the client's cursor are gone; the connection was ended, and the client starts afresh.
            await AnswerEndedAsync(context, transport);
            return;
        }
        // The reconnect's cursor says what the client has; only what follows it can be asked for again.
        if (reconnect)
            connection.Acknowledge(cursor);
        // The cursor is settled before a transport is attached, and each transport moves its own
        // copy from here on.
        switch (transport)
        {
            case ClassicTransportKind.WebSockets:
                await RunWebSocketAsync(context, connection, cursor, initial: !reconnect, announceReconnect);
                break;
            case ClassicTransportKind.ServerSentEvents:
                await RunEventStreamAsync(context, connection, cursor, initial: !reconnect, announceReconnect);
                break;
            default:
                // A long-polling connect is answered at once with the init frame and attaches no
                // session. Messages queued from now on wait in the buffer for the client's first
                // poll.
                await WriteJsonAsync(context, ClassicFrames.Init(connection.LastCursor));
                break;
        }
    }

    /// <summary>
    /// Runs a WebSocket from handshake to close. Two loops work side by side: the writer drains the
    /// connection's buffer and control frames, and ReceiveWebSocketAsync reads calls. This method
    /// waits for the first sign of an end, then closes or cuts and detaches.
    /// </summary>
    private async Task RunWebSocketAsync(HttpContext context, ClassicConnection connection, long cursor, bool initial, bool announceReconnect)
    {
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        using var session = new TransportSession(ClassicTransportKind.WebSockets, context.RequestAborted);
        // Cancelling a socket call aborts the socket, so the session's end only starts the close handshake; this
        // cuts what is still running once the handshake had its time, or at once for a dropped transport.
        using var cut = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        var writer = new WebSocketWriter(socket, connection, session, cursor, cut.Token);
        // Attaching makes the session visible to Enqueue, which signals the writer it finds there.
        // Without a writer set by then, a message queued right after would signal nobody.
        session.Writer = writer;
        // Fails when the connection was removed in the meantime. The handshake is already
        // accepted, so the refusal has to be a close frame and no longer an HTTP status.
        if (!Attach(connection, session))
        {
            await CloseOutputAsync(socket, WebSocketCloseStatus.NormalClosure, null);
            return;
        }
        // Must follow the attach: EnqueueControl drops frames while no session is attached, and
        // attaching clears the control queue.
        if (initial)
            connection.EnqueueControl(ClassicFrames.Init(connection.LastCursor));
        if (announceReconnect)
            await hub.AnnounceReconnectedAsync(connection);
        // The init frame first, then whatever queued meanwhile or waits for replay.
        writer.Start();
        // Started after the reconnect was announced, so no call from this socket is read before
        // that. It runs on the cut token rather than on the session's, because the client's close
        // frame still has to be read after the session has ended.
        var receiving = ReceiveWebSocketAsync(socket, connection, cut.Token);
        try
        {
            // Turns the session's token into a task to wait on. Asynchronous continuations keep
            // the closing work below off the thread that calls End.
            var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Register runs its callback at once if the token is already cancelled, so a session
            // ended during Attach because the host is stopping is not missed.
            using (session.Ended.Register(() => ended.TrySetResult()))
                await Task.WhenAny(receiving, ended.Task);
            // Either the client closed (or failed) or the server ended the session; both end it.
            session.End();
            // A dropped transport gets no stop frame and no close frame, so the client sees what a
            // network failure looks like.
            if (session.Drop)
            {
                await cut.CancelAsync();
                socket.Abort();
            }
            else
            {
                await CloseWebSocketAsync(socket, session, writer, receiving, cut);
            }
        }
        finally
        {
            // The receive loop has to finish before this method returns, since the socket and the
            // token source it uses are disposed on the way out. Cancelling first makes sure that
            // it does.
            await cut.CancelAsync();
            await receiving;
            // Does nothing if a newer transport has taken the connection over, so a late end here
            // can't detach the successor.
            connection.Detach(session);
            if (socket.State != WebSocketState.Closed)
                socket.Abort();
        }
    }

    /// <summary>
    /// Lets the write under way finish, sends the stop frame when the server ended the connection, then the close
    /// frame, and waits for the client's close. Anything that takes longer than <see cref="CloseWait"/> is cut.
    /// </summary>
    private static async Task CloseWebSocketAsync(WebSocket socket, TransportSession session, WebSocketWriter writer, Task receiving, CancellationTokenSource cut)
    {
        // The timer starts once and covers all the steps below. When it fires, the waits throw,
        // the catch swallows that, and the caller aborts whatever is left of the socket.
        cut.CancelAfter(CloseWait);
        try
        {
            // The writer must have stopped before this method sends, because a WebSocket allows
            // one send at a time.
            await writer.StopAsync().WaitAsync(cut.Token);
            // In any other state the socket can carry no frame. CloseReceived stays in, since a
            // client that closed first is still owed the answering close frame.
            if (socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived))
                return;
            if (session.SendDisconnect && socket.State == WebSocketState.Open)
                await socket.SendAsync(ClassicFrames.DisconnectCommand, WebSocketMessageType.Text, true, cut.Token);
            // Stop() waits for the transport to close, so close it rather than let it time out.
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cut.Token);
            // The receive loop returns when it reads the client's close frame, so waiting for it
            // completes the handshake.
            await receiving.WaitAsync(cut.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException or WebSocketException or IOException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Sends the close frame without waiting for the client's. Errors are swallowed because the
    /// socket is given up in any case.
    /// </summary>
    private static async Task CloseOutputAsync(WebSocket socket, WebSocketCloseStatus status, string? text)
    {
        try
        {
            using var closing = new CancellationTokenSource(CloseWait);
            await socket.CloseOutputAsync(status, text, closing.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Reads hub calls until the client closes, the socket fails or <paramref name="cut"/> fires. Never throws.</summary>
    private async Task ReceiveWebSocketAsync(WebSocket socket, ClassicConnection connection, CancellationToken cut)
    {
        // A failed socket and a clean close look the same to the caller: the task completes, which
        // is what RunWebSocketAsync watches for.
        try
        {
            await ReceiveCallsAsync(socket, connection, cut);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Handles one message per turn and awaits its call before reading the next, so calls from one
    /// socket run one at a time in the order they arrived.
    /// </summary>
    private async Task ReceiveCallsAsync(WebSocket socket, ClassicConnection connection, CancellationToken cut)
    {
        // Once the server has sent its close, the socket is CloseSent and the client's close is still to be read.
        while (socket.State is WebSocketState.Open or WebSocketState.CloseSent)
        {
            // An idle connection holds no receive buffer: wait for data with an empty read, then rent one.
            var first = await socket.ReceiveAsync(Memory<byte>.Empty, cut);
            // The empty read completes once a frame has begun, so a close is seen here before any
            // buffer is rented.
            if (first.MessageType == WebSocketMessageType.Close)
                return;
            var buffer = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
            var length = 0;
            var oversize = false;
            try
            {
                var type = first.MessageType;
                // An empty message is already complete after the empty read; the loop is skipped
                // and length stays 0.
                var end = first.EndOfMessage;
                while (!end)
                {
                    if (!oversize && length == buffer.Length)
                    {
                        // Doubles the size but asks for no more than one byte past the limit,
                        // enough to tell that a message is too long. With a limit of 10000, a full
                        // 4096 buffer grows to 8192, and then 10001 is asked for instead of 16384.
                        var size = Math.Min(buffer.Length * 2, Options.MaxMessageBytes + 1);
                        if (size <= buffer.Length)
                        {
                            oversize = true;
                        }
                        else
                        {
                            var bigger = ArrayPool<byte>.Shared.Rent(size);
                            buffer.AsSpan(0, length).CopyTo(bigger);
                            ArrayPool<byte>.Shared.Return(buffer);
                            buffer = bigger;
                        }
                    }
                    // Past the limit the rest is read and thrown away, so the connection survives an oversize frame.
                    var target = oversize ? buffer.AsMemory() : buffer.AsMemory(length);
                    // While the message fits, each read lands after the bytes gathered so far.
                    // Once it is oversize, reads overwrite the buffer from its start, so it grows
                    // no further.
                    var result = await socket.ReceiveAsync(target, cut);
                    if (result.MessageType == WebSocketMessageType.Close)
                        return;
                    if (!oversize)
                    {
                        length += result.Count;
                        // Compared with the limit itself and not the buffer's size, as the pool
                        // may have given more room than was asked for.
                        oversize = length > Options.MaxMessageBytes;
                    }
                    end = result.EndOfMessage;
                }
                if (oversize || type != WebSocketMessageType.Text)
                {
                    if (oversize)
                        LogOversize(connection.Id, Options.MaxMessageBytes);
                    else
                        LogNotText(connection.Id, length);
                    // Frames that are no call still count against the allowance.
                    connection.Requests.TryTake(Stopwatch.GetTimestamp(), out _);
                }
                else
                {
                    // The memory is a slice of the rented buffer, which returns to the pool in the
                    // finally below, so the hub must be done with it when this await completes. A
                    // null reply means nothing is sent back. Any other goes out as a control
                    // frame, outside the replay buffer, and is lost if the transport ends first.
                    var reply = await hub.InvokeAsync(connection, buffer.AsMemory(0, length));
                    if (reply is not null)
                        connection.EnqueueControl(reply);
                }
                // Out of allowance, nothing more is read until a call's worth has come back: a flood waits in its
                // own socket, at no cost to anyone else, and the sender is answered about once per call allowed.
                var wait = connection.Requests.Wait(Stopwatch.GetTimestamp());
                // The delay takes the cut token, so an ending connection doesn't sit out the wait.
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait, cut);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>
    /// Keeps one response open and writes each batch from the buffer as events. The loop ends when
    /// the connection is removed, the stream falls too far behind, or the session's token cancels a
    /// wait or write; how the client is told is decided after detaching.
    /// </summary>
    private async Task RunEventStreamAsync(HttpContext context, ClassicConnection connection, long cursor, bool initial, bool announceReconnect)
    {
        var response = context.Response;
        response.ContentType = "text/event-stream";
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        using var session = new TransportSession(ClassicTransportKind.ServerSentEvents, context.RequestAborted);
        // Nothing has been written yet, so a status code can still carry the refusal.
        if (!Attach(connection, session))
        {
            await RefuseAsync(context, StatusCodes.Status409Conflict, "The connection has ended.");
            return;
        }
        var controls = new List<byte[]>();
        var messages = new List<ClassicMessage>();
        try
        {
            await response.Body.WriteAsync(ClassicFrames.SseInitialized, session.Ended);
            if (initial)
                await response.Body.WriteAsync(ClassicFrames.ServerSentEvent(ClassicFrames.Init(connection.LastCursor)), session.Ended);
            // Flushed before the announcement, so the client sees its stream open without waiting
            // for the hub.
            await response.Body.FlushAsync(session.Ended);
            if (announceReconnect)
                await hub.AnnounceReconnectedAsync(connection);
            while (!connection.Removed)
            {
                // Returns at once if something already lies past the cursor, so messages that
                // arrived during the last write are not left until the next one wakes it.
                await connection.WaitAsync(cursor, session.Ended);
                // False: this stream fell behind what is kept and the connection was ended; the client is told below.
                if (!connection.Collect(ref cursor, controls, messages, session))
                    break;
                foreach (var frame in controls)
                    await response.Body.WriteAsync(ClassicFrames.ServerSentEvent(frame), session.Ended);
                foreach (var message in messages)
                    await response.Body.WriteAsync(message.ServerSentEvent, session.Ended);
                await response.Body.FlushAsync(session.Ended);
                connection.LastWriteAt = Environment.TickCount64;
                // Collect appends to both lists, so without clearing them the next round would
                // send these frames again.
                controls.Clear();
                messages.Clear();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            connection.Detach(session);
        }
        // Aborting cuts the response off instead of ending it in order, so the client takes it for
        // a failure.
        if (session.Drop)
        {
            context.Abort();
            return;
        }
        if (session.SendDisconnect && !context.RequestAborted.IsCancellationRequested)
        {
            try
            {
                // Uses the request's token, because the session's is already cancelled here and
                // would stop the write before it began.
                await response.Body.WriteAsync(ClassicFrames.ServerSentEvent(ClassicFrames.DisconnectCommand), context.RequestAborted);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>
    /// Holds one request until there is a message, the timeout passes or the session ends, then
    /// answers once. Each poll is a session of its own, so the connection has no transport between
    /// two polls and the buffer bridges the gap.
    /// </summary>
    private async Task PollAsync(HttpContext context, string connectionId, bool reconnect)
    {
        var connection = hub.GetOrAdd(connectionId, context.Connection.RemoteIpAddress, out var created);
        if (connection is null)
        {
            await RefuseFullAsync(context);
            return;
        }
        var messageId = context.Request.Query["messageId"].ToString();
        // An empty message id resumes at the head and replays what is kept. False means the
        // connection is lost, so the client is told to stop and start afresh.
        if (!connection.TryResume(messageId, out var cursor))
        {
            await WriteJsonAsync(context, ClassicFrames.DisconnectCommand);
            return;
        }
        // A poll's cursor doubles as its receipt. With positions 5 to 7 kept and the client naming
        // the message at 6, the cursor is 7, so 5 and 6 are let go and 7 is sent. An unknown id
        // gives the head and lets nothing go.
        connection.Acknowledge(cursor);
        using var session = new TransportSession(ClassicTransportKind.LongPolling, context.RequestAborted);
        if (!Attach(connection, session))
        {
            await WriteJsonAsync(context, ClassicFrames.DisconnectCommand);
            return;
        }
        var messages = new List<ClassicMessage>();
        try
        {
            // A poll to a node that never saw the connection comes from a client that survived a restart.
            if (reconnect || created || connection.Interrupted)
            {
                // Cleared before the announcement, so one cut poll leads to one reconnect report
                // and not to one for every later poll.
                connection.Interrupted = false;
                await hub.AnnounceReconnectedAsync(connection);
            }
            // One token for all the ways a wait can end early: the timeout, a newer transport, the
            // server or the client going away.
            using var held = CancellationTokenSource.CreateLinkedTokenSource(session.Ended);
            held.CancelAfter(Options.ConnectionTimeout);
            try
            {
                // Cancellation is the normal end of a quiet poll, so it is swallowed and the flags
                // checked below decide the answer.
                await connection.WaitAsync(cursor, held.Token);
            }
            catch (OperationCanceledException)
            {
            }
            // Control frames go to a throwaway list, as a poll's answer carries messages only. The
            // messages collected also stay in the buffer until a later cursor covers them, so an
            // answer lost on the way can be sent again unless they were let go for room or age.
            if (!connection.Collect(ref cursor, [], messages, session))
                session.SendDisconnect = true;
        }
        finally
        {
            // Detached before the answer is written, so DetachedAt marks the start of the gap
            // until the next poll.
            connection.Detach(session);
        }
        if (context.RequestAborted.IsCancellationRequested || session.Drop)
        {
            // Remembered on the connection, because this session is gone by the time the client's
            // next poll asks for it.
            connection.Interrupted = true;
            context.Abort();
            return;
        }
        if (session.SendDisconnect)
        {
            await WriteJsonAsync(context, ClassicFrames.DisconnectCommand);
            return;
        }
        // The cursor for an answer without messages: the client's own is echoed, so its place
        // doesn't move. One longer than 32 characters is replaced by "0", and a client that sent
        // none gets the connection's newest.
        var quietCursor = string.IsNullOrEmpty(messageId) ? connection.LastCursor : messageId.Length > 32 ? "0" : messageId;
        // The reconnect arm comes first, because even a single message then needs a frame built
        // with the flag. Otherwise one message goes out as its ready-made frame, and several are
        // joined under the cursor of the last, which acknowledges them all when it comes back.
        var body = messages.Count switch
        {
            // The host is stopping: "T":1 sends the client to reconnect at once rather than poll this node again.
            _ when session.Reconnect => ClassicFrames.Persistent(messages.Count == 0 ? quietCursor : messages[^1].Cursor, false, messages.Select(m => m.Call).ToArray(), reconnect: true),
            0 => ClassicFrames.Persistent(quietCursor, false, []),
            1 => messages[0].Frame,
            _ => ClassicFrames.Persistent(messages[^1].Cursor, false, messages.Select(m => m.Call).ToArray()),
        };
        await WriteJsonAsync(context, body);
    }

    /// <summary>Tells a client whose connection the server ended to stop, on the transport it came back with.</summary>
    private static async Task AnswerEndedAsync(HttpContext context, ClassicTransportKind transport)
    {
        // A WebSocket reconnect without an upgrade request fails the first case's condition and
        // falls to the default, a 400.
        switch (transport)
        {
            case ClassicTransportKind.WebSockets when context.WebSockets.IsWebSocketRequest:
                using (var socket = await context.WebSockets.AcceptWebSocketAsync())
                using (var closing = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted))
                {
                    closing.CancelAfter(CloseWait);
                    try
                    {
                        await socket.SendAsync(ClassicFrames.DisconnectCommand, WebSocketMessageType.Text, true, closing.Token);
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, closing.Token);
                        var scrap = new byte[256];
                        // Reads and discards what the client still sends until its close frame
                        // arrives. The socket leaves CloseSent when it does, and the closing token
                        // bounds the wait.
                        while (socket.State == WebSocketState.CloseSent && (await socket.ReceiveAsync(scrap, closing.Token)).MessageType != WebSocketMessageType.Close)
                        {
                        }
                    }
                    catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
                    {
                    }
                }
                break;
            case ClassicTransportKind.ServerSentEvents:
                context.Response.ContentType = "text/event-stream";
                context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
                await context.Response.Body.WriteAsync(ClassicFrames.SseInitialized, context.RequestAborted);
                await context.Response.Body.WriteAsync(ClassicFrames.ServerSentEvent(ClassicFrames.DisconnectCommand), context.RequestAborted);
                break;
            case ClassicTransportKind.LongPolling:
                await WriteJsonAsync(context, ClassicFrames.DisconnectCommand);
                break;
            default:
                await RefuseAsync(context, StatusCodes.Status400BadRequest, "Not a WebSocket request.");
                break;
        }
    }

    /// <summary>
    /// Takes a hub call by HTTP and puts the reply in this request's own response, not in the
    /// connection's queue.
    /// </summary>
    private async Task SendAsync(HttpContext context, string connectionId)
    {
        // Looks the connection up without creating it, so a call for one this node doesn't hold
        // gets a 409.
        var connection = hub.Find(connectionId);
        if (connection is null)
        {
            await RefuseAsync(context, StatusCodes.Status409Conflict, "The connection is not known here; reconnect.");
            return;
        }
        // Escaping can turn one byte into three ("%7B" for a brace), and the 16 leaves room for
        // "data=". A 1000-byte message may need 3005 characters, and the limit is then 3016.
        var limit = Options.MaxMessageBytes * 3 + 16;
        // A body sent without a length compares as false here and is caught by the count in
        // ReadBodyAsync instead.
        if (context.Request.ContentLength > limit)
        {
            LogOversize(connectionId, limit);
            await RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, "The message is too large.");
            return;
        }
        var body = await ReadBodyAsync(context.Request.Body, limit, context.RequestAborted);
        if (body is null)
        {
            LogOversize(connectionId, limit);
            await RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, "The message is too large.");
            return;
        }
        // The .NET client posts "data=..." with no content type, so the form reader cannot be used.
        var data = QueryHelpers.ParseNullableQuery(body)?.GetValueOrDefault("data").ToString();
        // Falls back to the query string when the body holds no data field or an empty one.
        if (string.IsNullOrEmpty(data))
            data = context.Request.Query["data"].ToString();
        if (string.IsNullOrEmpty(data))
        {
            LogDroppedSend(connectionId, body.Length);
            await RefuseAsync(context, StatusCodes.Status400BadRequest, "No message.");
            return;
        }
        var reply = await hub.InvokeAsync(connection, Encoding.UTF8.GetBytes(data));
        // Unlike on a WebSocket, where a null reply sends nothing, this request needs an answer,
        // so null becomes a 400.
        if (reply is null)
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, "The message could not be read.");
            return;
        }
        await WriteJsonAsync(context, reply);
    }

    private async Task StartAsync(HttpContext context, string connectionId)
    {
        var connection = hub.Find(connectionId);
        if (connection is null)
        {
            await RefuseAsync(context, StatusCodes.Status409Conflict, "The connection is not known here; reconnect.");
            return;
        }
        // Awaited before the response is written, so the client learns that it has started only
        // after the hub has finished with the announcement.
        await hub.AnnounceConnectedAsync(connection);
        await WriteJsonAsync(context, ClassicFrames.StartResponse);
    }

    private async Task AbortAsync(HttpContext context, string connectionId)
    {
        // The client asked for the end itself, so no stop frame is sent to its transport.
        await hub.RemoveAsync(connectionId, stopCalled: true, tellClient: false);
        context.Response.ContentType = "text/plain";
        context.Response.ContentLength = 0;
    }

    /// <summary>Makes the session the connection's transport; one that raced the start of a stop is ended at once.</summary>
    private bool Attach(ClassicConnection connection, TransportSession session)
    {
        if (!connection.Attach(session))
            return false;
        // Runs in the background, so the new transport doesn't wait for the hub's report.
        if (connection.TransportLost)
            _ = Task.Run(() => hub.AnnounceTransportBackAsync(connection));
        // Read after attaching: either the stop's sweep found this transport, or this finds the stop.
        if (hub.IsStopping)
        {
            // Set before End, since a held poll reads the flag as soon as it wakes. The method
            // still returns true: the caller runs its usual path and finds the session already
            // ended.
            session.Reconnect = true;
            session.End();
        }
        return true;
    }

    /// <summary>
    /// Reads the whole body as UTF-8 text. An empty body gives an empty string; null is kept for a
    /// body over the limit.
    /// </summary>
    private static async Task<string?> ReadBodyAsync(Stream body, int limit, CancellationToken cancel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(limit + 1, 16 * 1024));
        var length = 0;
        try
        {
            while (true)
            {
                // A full buffer must grow before the next read, because a read into no space
                // returns 0 and would pass for the end of the body.
                if (length == buffer.Length)
                {
                    if (length > limit)
                        return null;
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, limit + 1));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                var n = await body.ReadAsync(buffer.AsMemory(length), cancel);
                if (n == 0)
                    break;
                length += n;
                if (length > limit)
                    return null;
            }
            // Decoded in one go at the end, so a character split between two reads comes out
            // whole.
            return Encoding.UTF8.GetString(buffer, 0, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static Task WriteJsonAsync(HttpContext context, byte[] body)
    {
        // The body is JSON already encoded as bytes, so its length is exact. Call this before
        // anything has been written, while the headers can still be set.
        context.Response.ContentType = "application/json; charset=UTF-8";
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    /// <summary>The answer to a client over the per-address connection limit.</summary>
    public const string TooManyFromAddress = "Too many connections from this address.";

    // A new connection refused: the node is full, or the client's address holds all it may.
    private Task RefuseFullAsync(HttpContext context) => hub.AddressHasRoom(context.Connection.RemoteIpAddress)
        ? RefuseAsync(context, StatusCodes.Status503ServiceUnavailable, "The server is full.")
        : RefuseAsync(context, StatusCodes.Status429TooManyRequests, TooManyFromAddress);

    private static Task RefuseAsync(HttpContext context, int status, string text)
    {
        // Once the response has started, its status and headers are fixed, so the refusal is
        // dropped silently.
        if (context.Response.HasStarted)
            return Task.CompletedTask;
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=UTF-8";
        return context.Response.WriteAsync(text, context.RequestAborted);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused a {Command} request: the host is stopping.")]
    private partial void LogStoppingRefusal(ClassicCommand command);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a {Command} request: bad connection token ({Length} characters).")]
    private partial void LogBadToken(ClassicCommand command, int length);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a {Command} request that could not be read ({Error}).")]
    private partial void LogBadRequest(ClassicCommand command, string error);

    /// <summary>
    /// The limit is MaxMessageBytes for a WebSocket message and the larger body limit for a send.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Dropped an oversize message on {ConnectionId} (limit {Limit} bytes).")]
    private partial void LogOversize(string connectionId, int limit);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Dropped a binary WebSocket message on {ConnectionId} ({Length} bytes).")]
    private partial void LogNotText(string connectionId, int length);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Dropped a send without data on {ConnectionId} ({Length} characters).")]
    private partial void LogDroppedSend(string connectionId, int length);
}

// Drives a game server's WebSocket endpoint through the protocol's framing, fragmentation, UTF-8 and close-handling
// rules, one fresh connection a case. The handshake and the reading of the server's frames are the ws package's; the
// frames a case sends are built here byte by byte, so that a case can send what a well-behaved client never would.
//
// usage: node probe.mjs ws://127.0.0.1:PORT/ [case-name-filter]
// Prints one JSON line a case ({"name", "expected", "seen", "passed"}) and a summary line; exits 1 when a case failed.

import crypto from 'node:crypto';
import WebSocket from 'ws';

const url = process.argv[2];
/**
 * Matched as a plain, case-sensitive substring of `group: name`, so `close` also picks framing and
 * control cases whose names contain that word.
 */
const filter = process.argv[3] ?? '';
if (!url) {
  console.error('usage: node probe.mjs ws://HOST:PORT/ [filter]');
  // Status 2 keeps a missing address apart from status 1, which reports failed cases.
  process.exit(2);
}

/**
 * Bounds the handshake and each wait for an event separately, so one case can take several times
 * this long.
 */
const patienceMs = 60_000;

const Op = { continuation: 0x0, text: 0x1, binary: 0x2, close: 0x8, ping: 0x9, pong: 0xa };

// A sign-in with a token the server cannot accept: it is answered with a message box, which shows that the message
// was received whole and read.
const signIn = Buffer.from(JSON.stringify({ msgHeader: 'HC', google_id: 'not-a-token', version: '102' }), 'utf8');

/**
 * Nothing is checked here: any mix of opcode, reserved bits, length and masking is encoded as
 * asked. An unfragmented masked text frame of 200 bytes starts 0x81, 0xfe, 0x00, 0xc8, followed by
 * the four key bytes and the masked body.
 */
function frame({ opcode, payload = Buffer.alloc(0), fin = true, rsv = 0, masked = true }) {
  const length = payload.length;
  // The top bit marks the final fragment, the next three are the reserved bits and the low four
  // the opcode: a final text frame with `rsv` 4 gives 0xc1.
  const head = [((fin ? 0x80 : 0) | (rsv << 4) | opcode)];
  const maskBit = masked ? 0x80 : 0;
  if (length < 126) {
    head.push(maskBit | length);
  } else if (length < 0x10000) {
    head.push(maskBit | 126, length >> 8, length & 0xff);
  } else {
    // The length field has eight bytes here, but JavaScript shifts work on 32 bits, so the upper
    // four are fixed at zero. For 70,000 bytes the lower four are 00 01 11 70.
    head.push(maskBit | 127, 0, 0, 0, 0, (length >>> 24) & 0xff, (length >>> 16) & 0xff, (length >>> 8) & 0xff, length & 0xff);
  }

  if (!masked) {
    return Buffer.concat([Buffer.from(head), payload]);
  }

  // Each frame gets its own key, and the key index starts again at 0 in every fragment. The masked
  // bytes go to a new buffer because `signIn` and its slices are shared by many cases and must
  // stay unchanged.
  const key = crypto.randomBytes(4);
  const body = Buffer.alloc(length);
  for (let i = 0; i < length; i++) {
    body[i] = payload[i] ^ key[i % 4];
  }

  return Buffer.concat([Buffer.from(head), key, body]);
}

/**
 * The code is written big-endian, so 1000 becomes 03 e8; a value outside 0 to 65535 makes the
 * write throw. The reason is taken as bytes, not as a string, so that it can be invalid UTF-8.
 */
function closePayload(code, reason = Buffer.alloc(0)) {
  const head = Buffer.alloc(2);
  head.writeUInt16BE(code);
  return Buffer.concat([head, reason]);
}

// One connection: everything the server sends is kept in order, and a case waits for the event it expects.
class Session {
  /**
   * The listeners are attached before the handshake finishes, so a greeting that arrives right
   * behind it is already queued when `greeting` looks for it.
   */
  constructor(socket) {
    this.socket = socket;
    this.events = [];
    this.waiters = [];
    socket.on('message', (data, isBinary) => this.push({ kind: 'message', data: Buffer.from(data), isBinary }));
    socket.on('pong', (data) => this.push({ kind: 'pong', data: Buffer.from(data) }));
    socket.on('close', (code, reason) => this.push({ kind: 'close', code, reason: reason.toString() }));
    // Without a listener Node would throw on an `error` event and end the whole run. Queued here,
    // the error matches none of the cases' conditions, so a wait passes over it and goes on to the
    // close.
    socket.on('error', (error) => this.push({ kind: 'error', message: error.message }));
  }

  static open() {
    return new Promise((resolve, reject) => {
      // With compression not offered, no extension gives the reserved bits a meaning, which the
      // reserved-bit cases depend on.
      const socket = new WebSocket(url, { perMessageDeflate: false, handshakeTimeout: patienceMs });
      const session = new Session(socket);
      socket.once('open', () => resolve(session));
      // ws leaves a refused handshake to this listener when there is one, so the rejection has to
      // be made here; it carries the status code into the case's result.
      socket.once('unexpected-response', (_, response) => reject(new Error(`handshake answered ${response.statusCode}`)));
      socket.once('error', reject);
    });
  }

  push(event) {
    this.events.push(event);
    for (const waiter of [...this.waiters]) {
      waiter();
    }
  }

  // The first event from the current position on that matches, or the close when none does before it.
  next(match) {
    // Events are consumed: those that do not match are dropped, and a later call cannot see them.
    // With a pong and then a message queued, waiting for a message discards the pong. A close is
    // also handed out only once, so a further wait after it runs into the timeout.
    return new Promise((resolve, reject) => {
      const timer = setTimeout(() => {
        // A waiter left in the list after its timeout would go on taking events meant for the next
        // call.
        this.waiters = this.waiters.filter((w) => w !== check);
        reject(new Error('timed out waiting for the server'));
      }, patienceMs);
      const check = () => {
        while (this.events.length > 0) {
          const event = this.events.shift();
          // A close ends every wait, whatever `match` says, so callers must look at the kind of
          // the event they get back.
          if (match(event) || event.kind === 'close') {
            clearTimeout(timer);
            this.waiters = this.waiters.filter((w) => w !== check);
            resolve(event);
            return;
          }
        }
      };
      // Registered before the first check, because that check may settle at once from queued
      // events and then takes itself off the list. In the reverse order the finished waiter would
      // stay and swallow later events.
      this.waiters.push(check);
      check();
    });
  }

  send(...frames) {
    // Writes to the raw socket beneath ws, which would otherwise build its own valid frames. The
    // socket is there only once the connection is open, and the frames given together go out in
    // one write, in order.
    this.socket._socket.write(Buffer.concat(frames));
  }

  /**
   * Must run before a case sends anything: it takes the greeting off the queue, so that the next
   * message a case waits for is the server's reply.
   */
  async greeting() {
    const event = await this.next((e) => e.kind === 'message');
    if (event.kind !== 'message' || header(event) !== 'HC') {
      throw new Error(`expected the greeting, saw ${describe(event)}`);
    }
  }

  /**
   * Drops the connection without a closing handshake, so a server that never answers cannot hold
   * up the next case.
   */
  end() {
    this.socket.terminate();
  }
}

/**
 * Text that is not JSON, a JSON `null` and an object without `msgHeader` all give '?', so an odd
 * reply shows up as a failed comparison and not as an exception.
 */
function header(event) {
  try {
    return JSON.parse(event.data.toString('utf8')).msgHeader ?? '?';
  } catch {
    return '?';
  }
}

/**
 * The result is compared character by character with a case's `expected`, so the wording here and
 * there must change together. A close reason is left out and cannot affect the outcome.
 */
function describe(event) {
  switch (event.kind) {
    case 'message':
      return `answer ${header(event)}`;
    case 'pong':
      return `pong ${event.data.toString('hex')}`;
    case 'close':
      return `close ${event.code}`;
    default:
      return `error ${event.message}`;
  }
}

const answer = (e) => e.kind === 'message';
const pong = (e) => e.kind === 'pong';

// Each case sends its frames after the greeting and says what it saw; `expected` is what the protocol requires (one of
// several outcomes separated by '|' where it allows more than one).
const cases = [];
const add = (group, name, expected, run) => cases.push({ name: `${group}: ${name}`, expected, run });

// Framing
add('framing', 'a text message in one frame is read', 'answer MB', async (s) => {
  s.send(frame({ opcode: Op.text, payload: signIn }));
  return describe(await s.next(answer));
});
add('framing', 'a message with a 16-bit length is read', 'answer MB', async (s) => {
  // The 300 spaces go before the closing brace, where JSON ignores them: the content stays the
  // same while the length passes 125 and needs the 16-bit form.
  const padded = Buffer.concat([signIn.subarray(0, signIn.length - 1), Buffer.alloc(300, 0x20), Buffer.from('}')]);
  s.send(frame({ opcode: Op.text, payload: padded }));
  return describe(await s.next(answer));
});
add('framing', 'a message over the size limit closes with 1009', 'close 1009', async (s) => {
  s.send(frame({ opcode: Op.text, payload: Buffer.alloc(70_000, 0x20) }));
  // Matches nothing, so messages are skipped and only the close ends the wait.
  return describe(await s.next(() => false));
});
add('framing', 'an unmasked client frame closes with 1002', 'close 1002', async (s) => {
  s.send(frame({ opcode: Op.text, payload: signIn, masked: false }));
  // Waiting for an answer although a close is expected makes a server that accepts the frame fail
  // at once with `answer ...`, not after the full timeout.
  return describe(await s.next(answer));
});
for (const rsv of [1, 2, 4]) {
  add('framing', `reserved bits ${rsv} without an extension close with 1002`, 'close 1002', async (s) => {
    s.send(frame({ opcode: Op.text, payload: signIn, rsv }));
    return describe(await s.next(answer));
  });
}
// The lowest and highest reserved opcodes of the data range (3 and 7) and of the control range (11
// and 15).
for (const opcode of [3, 7, 0xb, 0xf]) {
  add('framing', `reserved opcode ${opcode} closes with 1002`, 'close 1002', async (s) => {
    s.send(frame({ opcode, payload: Buffer.from('x') }));
    return describe(await s.next(answer));
  });
}
add('framing', 'a binary message is ignored and the next text message read', 'answer MB', async (s) => {
  s.send(frame({ opcode: Op.binary, payload: crypto.randomBytes(64) }), frame({ opcode: Op.text, payload: signIn }));
  return describe(await s.next(answer));
});
add('framing', 'an empty text message is ignored and the next one read', 'answer MB', async (s) => {
  s.send(frame({ opcode: Op.text }), frame({ opcode: Op.text, payload: signIn }));
  return describe(await s.next(answer));
});

// Pings and pongs
add('control', 'a ping is answered with a pong carrying its payload', 'pong 6e696e65666f6c64', async (s) => {
  s.send(frame({ opcode: Op.ping, payload: Buffer.from('ninefold') }));
  return describe(await s.next(pong));
});
add('control', 'a ping with the largest control payload (125 bytes) is answered', `pong ${'61'.repeat(125)}`, async (s) => {
  s.send(frame({ opcode: Op.ping, payload: Buffer.alloc(125, 0x61) }));
  return describe(await s.next(pong));
});
add('control', 'a control frame over 125 bytes closes with 1002', 'close 1002', async (s) => {
  s.send(frame({ opcode: Op.ping, payload: Buffer.alloc(126, 0x61) }));
  return describe(await s.next(pong));
});
add('control', 'a fragmented control frame closes with 1002', 'close 1002', async (s) => {
  s.send(frame({ opcode: Op.ping, payload: Buffer.from('a'), fin: false }));
  return describe(await s.next(pong));
});
add('control', 'an unasked pong is ignored', 'answer MB', async (s) => {
  s.send(frame({ opcode: Op.pong, payload: Buffer.from('unasked') }), frame({ opcode: Op.text, payload: signIn }));
  return describe(await s.next(answer));
});

// Fragmentation
add('fragments', 'a text message in two fragments is read whole', 'answer MB', async (s) => {
  const half = Math.floor(signIn.length / 2);
  s.send(
    frame({ opcode: Op.text, payload: signIn.subarray(0, half), fin: false }),
    frame({ opcode: Op.continuation, payload: signIn.subarray(half) }),
  );
  return describe(await s.next(answer));
});
add('fragments', 'a text message in one-byte fragments is read whole', 'answer MB', async (s) => {
  const frames = [];
  for (let i = 0; i < signIn.length; i++) {
    // Only the first frame carries the text opcode and only the last one the final bit.
    frames.push(frame({ opcode: i === 0 ? Op.text : Op.continuation, payload: signIn.subarray(i, i + 1), fin: i === signIn.length - 1 }));
  }
  s.send(...frames);
  return describe(await s.next(answer));
});
add('fragments', 'fragments sent apart in time are read whole', 'answer MB', async (s) => {
  s.send(frame({ opcode: Op.text, payload: signIn.subarray(0, 10), fin: false }));
  // The pause makes it likely that the server reads the fragments separately and has to keep the
  // unfinished message between reads.
  await new Promise((resolve) => setTimeout(resolve, 200));
  s.send(frame({ opcode: Op.continuation, payload: signIn.subarray(10) }));
  return describe(await s.next(answer));
});
add('fragments', 'empty fragments around the message are read', 'answer MB', async (s) => {
  s.send(
    frame({ opcode: Op.text, fin: false }),
    frame({ opcode: Op.continuation, payload: signIn, fin: false }),
    frame({ opcode: Op.continuation }),
  );
  return describe(await s.next(answer));
});
add('fragments', 'a ping between fragments is answered and the message read', 'pong 6d6964 then answer MB', async (s) => {
  s.send(
    frame({ opcode: Op.text, payload: signIn.subarray(0, 10), fin: false }),
    frame({ opcode: Op.ping, payload: Buffer.from('mid') }),
    frame({ opcode: Op.continuation, payload: signIn.subarray(10) }),
  );
  // Both kinds are accepted so that the order itself is tested; waiting for the pong alone would
  // silently drop a message that came first.
  const first = describe(await s.next((e) => e.kind === 'pong' || e.kind === 'message'));
  return `${first} then ${describe(await s.next((e) => e.kind === 'pong' || e.kind === 'message'))}`;
});
add('fragments', 'a continuation with no message begun closes with 1002', 'close 1002', async (s) => {
  s.send(frame({ opcode: Op.continuation, payload: signIn }));
  return describe(await s.next(answer));
});
add('fragments', 'a new text frame inside a fragmented message closes with 1002', 'close 1002', async (s) => {
  s.send(
    frame({ opcode: Op.text, payload: signIn.subarray(0, 10), fin: false }),
    frame({ opcode: Op.text, payload: signIn }),
  );
  return describe(await s.next(answer));
});

// UTF-8
const nickname = (bytes) =>
  Buffer.concat([Buffer.from('{"msgHeader":"HC","google_id":"'), bytes, Buffer.from('","version":"102"}')]);
add('utf-8', 'valid text in several scripts is read', 'answer MB', async (s) => {
  s.send(frame({ opcode: Op.text, payload: nickname(Buffer.from('Žofia Ёлка ßü 🙂', 'utf8')) }));
  return describe(await s.next(answer));
});
add('utf-8', 'a character split across two fragments is read', 'answer MB', async (s) => {
  const payload = nickname(Buffer.from('Ёлка', 'utf8'));
  // Ё is encoded as d0 81 and everything before it is ASCII, so the first 0xd0 is its lead byte,
  // at index 31. The split at 32 leaves d0 at the end of the first fragment and 81 at the start of
  // the second.
  const split = payload.indexOf(0xd0) + 1;
  s.send(
    frame({ opcode: Op.text, payload: payload.subarray(0, split), fin: false }),
    frame({ opcode: Op.continuation, payload: payload.subarray(split) }),
  );
  return describe(await s.next(answer));
});
/**
 * These bytes are placed between the quotes of a JSON string as they are; passing them through a
 * string would replace them with valid characters. The sequence cut short is therefore broken by
 * the closing quote, not by the end of the message.
 */
const invalid = {
  'a stray continuation byte': [0x80],
  'an overlong slash': [0xc0, 0xaf],
  'a lone surrogate': [0xed, 0xa0, 0x80],
  'a code point past U+10FFFF': [0xf4, 0x90, 0x80, 0x80],
  'a sequence cut short': [0xe2, 0x82],
  'the byte 0xFF': [0xff],
};
for (const [what, bytes] of Object.entries(invalid)) {
  add('utf-8', `${what} in a text message closes with 1007`, 'close 1007', async (s) => {
    s.send(frame({ opcode: Op.text, payload: nickname(Buffer.from(bytes)) }));
    return describe(await s.next(answer));
  });
}
add('utf-8', 'invalid UTF-8 in the first fragment closes with 1007 before the message ends', 'close 1007', async (s) => {
  // The final fragment is never sent, so a server that checks the text only when the message is
  // complete runs into the timeout here.
  s.send(frame({ opcode: Op.text, payload: Buffer.from([0x7b, 0xed, 0xa0, 0x80]), fin: false }));
  return describe(await s.next(answer));
});

// Closing
add('close', 'a close with 1000 is answered with 1000', 'close 1000', async (s) => {
  s.send(frame({ opcode: Op.close, payload: closePayload(1000, Buffer.from('bye')) }));
  return describe(await s.next(answer));
});
add('close', 'a close without a payload is answered', 'close 1000', async (s) => {
  // ws reports 1005 for a close frame without a code, so 1000 is seen only when the server puts
  // that code in its answer.
  s.send(frame({ opcode: Op.close }));
  return describe(await s.next(answer));
});
add('close', 'a close with a one-byte payload closes with 1002', 'close 1002', async (s) => {
  s.send(frame({ opcode: Op.close, payload: Buffer.from([0x03]) }));
  return describe(await s.next(answer));
});
for (const code of [1000, 1001, 1002, 1003, 1007, 1008, 1009, 1010, 1011, 3000, 3999, 4000, 4999]) {
  // The server is expected to answer with its own 1000 whichever valid code it receives, not to
  // echo the code.
  add('close', `a close with the valid code ${code} is answered`, 'close 1000', async (s) => {
    s.send(frame({ opcode: Op.close, payload: closePayload(code) }));
    return describe(await s.next(answer));
  });
}
for (const code of [0, 999, 1004, 1005, 1006, 1016, 1100, 2000, 2999, 5000, 65535]) {
  add('close', `a close with the invalid code ${code} closes with 1002`, 'close 1002', async (s) => {
    s.send(frame({ opcode: Op.close, payload: closePayload(code) }));
    return describe(await s.next(answer));
  });
}
// The reason is not a message, so the failure may be named a protocol error as well as bad data.
add('close', 'a close reason of invalid UTF-8 fails the connection', 'close 1002|close 1007', async (s) => {
  s.send(frame({ opcode: Op.close, payload: closePayload(1000, Buffer.from([0xed, 0xa0, 0x80])) }));
  return describe(await s.next(answer));
});
add('close', 'a message after the close is not read', 'close 1000', async (s) => {
  s.send(frame({ opcode: Op.close, payload: closePayload(1000) }), frame({ opcode: Op.text, payload: signIn }));
  return describe(await s.next(answer));
});
add('close', 'a close inside a fragmented message is answered', 'close 1000', async (s) => {
  s.send(
    frame({ opcode: Op.text, payload: signIn.subarray(0, 10), fin: false }),
    frame({ opcode: Op.close, payload: closePayload(1000) }),
  );
  return describe(await s.next(answer));
});

let failed = 0;
let ran = 0;
// Cases run one after another in the order they were added. A filter that matches no name gives
// `ran` 0 and exit status 0.
for (const c of cases.filter((c) => c.name.includes(filter))) {
  ran++;
  let seen;
  let session;
  try {
    session = await Session.open();
    await session.greeting();
    seen = await c.run(session);
  } catch (error) {
    // A refused handshake, a wrong greeting or a timeout becomes the case's result; it equals no
    // expected outcome, so the case counts as failed and the run goes on.
    seen = `failure: ${error.message}`;
  } finally {
    // There is no session when opening the connection was what failed.
    session?.end();
  }

  const passed = c.expected.split('|').includes(seen);
  if (!passed) {
    failed++;
  }

  console.log(JSON.stringify({ name: c.name, expected: c.expected, seen, passed }));
}

console.log(JSON.stringify({ summary: true, ran, failed }));
process.exit(failed === 0 ? 0 : 1);

// A relying party built on openid-client (a certified library nobody here wrote), as any outside client
// of the account service would be: discovery, code + PKCE (S256) with a loopback redirect, the identity
// token checked by the library, the cloud API called with the access token, and a code redeemed with a
// wrong verifier. Each step prints one line the test reads; a browser (driven by the test) signs in.
//   node relying-party.js ISSUER
'use strict';
const http = require('node:http');
const { Issuer, generators, errors, custom } = require('openid-client');

// the library gives each request 3.5 s; a machine busy with several builds needs more (a bound, not a pace)
custom.setHttpOptionsDefaults({ timeout: 120000 });

const say = (line) => process.stdout.write(line + '\n');

async function flow(issuer, extra) {
  const server = http.createServer();
  await new Promise((resolve) => server.listen(0, '127.0.0.1', resolve));
  const redirect = `http://127.0.0.1:${server.address().port}/callback`;
  const client = new issuer.Client({ client_id: 'cubeascent-game', token_endpoint_auth_method: 'none', redirect_uris: [redirect], response_types: ['code'] });
  const verifier = generators.codeVerifier();
  const state = generators.state();
  const nonce = generators.nonce();
  const url = client.authorizationUrl({ scope: 'openid cloud', code_challenge: generators.codeChallenge(verifier), code_challenge_method: 'S256', state, nonce, ...extra });
  const answered = new Promise((resolve) => server.once('request', (request, response) => {
    response.end('You can close this page.');
    resolve(request);
  }));
  say('AUTHORIZE ' + url);
  const request = await answered;
  server.close();
  return { client, redirect, params: client.callbackParams(request), verifier, state, nonce };
}

async function main() {
  const issuer = await Issuer.discover(process.argv[2]);
  say('DISCOVERED ' + issuer.issuer + ' ' + issuer.code_challenge_methods_supported.join(','));

  // 1. sign up through the page, redeem, check the identity token, save and load with the access token
  const first = await flow(issuer, { screen_hint: 'signup' });
  const tokens = await first.client.callback(first.redirect, first.params, { code_verifier: first.verifier, state: first.state, nonce: first.nonce });
  say('SIGNED-IN ' + tokens.claims().sub);
  const call = async (path, body) => {
    const response = await fetch(new URL(path, issuer.issuer), {
      method: 'POST',
      headers: { authorization: 'Bearer ' + tokens.access_token, 'content-type': 'application/json' },
      body: JSON.stringify(body),
    });
    return [response.status, await response.json()];
  };
  const [saved] = await call('api/cloud/save', { values: { totalGris: 77 } });
  say('SAVED ' + saved);
  const [loaded, items] = await call('api/cloud/load', { keys: ['totalGris'] });
  say('LOADED ' + loaded + ' ' + items.items.totalGris.value);

  // 2. sign in again, and redeem the code with a wrong verifier: refused as the standard says
  const second = await flow(issuer, {});
  try {
    await second.client.callback(second.redirect, second.params, { code_verifier: second.verifier + 'x', state: second.state, nonce: second.nonce });
    say('WRONG-VERIFIER accepted');
  } catch (e) {
    say('WRONG-VERIFIER refused ' + (e instanceof errors.OPError ? e.error : e.name + ': ' + e.message));
  }
}

main().then(() => process.exit(0), (e) => {
  say('FAILED ' + (e && e.stack || e));
  process.exit(1);
});
